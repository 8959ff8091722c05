namespace Lunetra.App.orders;

/// <summary>The order states the owner moves an order through, their Turkish names, chip colours and the waiting days of a transfer.</summary>
public static class siparisdurumu
{
    public const string yeni = OrderStates.New;
    public const string hazirlaniyor = OrderStates.Preparing;
    public const string kargoda = OrderStates.Shipped;
    public const string teslim = OrderStates.Delivered;
    public const string iptal = OrderStates.Cancelled;

    /// <summary>The payment method text of a bank transfer (Part of the order form).</summary>
    public const string banka = "Banka";

    /// <summary>The list filter for unpaid bank transfers, beside the states.</summary>
    public const string odeme_bekleyen = "odeme";

    internal const string tarih_bicimi = Rows.DateFormat;

    public static string ad(string durum) => OrderStates.Name(durum) ?? "Durum " + durum;

    public static Color renk(string durum) => durum switch
    {
        yeni => Color.Hex("#C9827A"),
        hazirlaniyor => Color.Hex("#D49A3A"),
        kargoda => Color.Hex("#4F7DB3"),
        teslim => Color.Hex("#3E8E5E"),
        iptal => Color.Hex("#8A7F85"),
        _ => Color.Hex("#8A7F85"),
    };

    /// <summary>The state a "next" button moves to, or null when the order has come to its end.</summary>
    public static string? sonraki(string durum) => durum switch
    {
        yeni => hazirlaniyor,
        hazirlaniyor => kargoda,
        kargoda => teslim,
        _ => null,
    };

    public static bool iptal_edilebilir(string durum) => durum is yeni or hazirlaniyor or kargoda;

    public static bool odeme_bekliyor(siparislertablosu o) => o.odemeSekli == banka && o.odendi != "1" && o.siparisDurum != iptal;

    /// <summary>
    /// The payment line of an order: for an unpaid bank transfer "Ödeme bekleniyor" with the days since the
    /// order, for a paid order "Ödendi" with the time of the mark, otherwise empty.
    /// </summary>
    public static string odeme_metni(siparislertablosu o, DateTime simdi)
    {
        if (o.odendi == "1")
        {
            return o.odeme_zamani.Length > 0 ? "Ödendi · " + o.odeme_zamani : "Ödendi";
        }
        if (!odeme_bekliyor(o))
        {
            return "";
        }
        if (!DateTime.TryParseExact(o.siparis_tarih, tarih_bicimi, CultureInfo.InvariantCulture, DateTimeStyles.None, out var tarih))
        {
            return "Ödeme bekleniyor";
        }
        var gun = (simdi.Date - tarih.Date).Days;
        return gun <= 0 ? "Ödeme bekleniyor · bugün" : "Ödeme bekleniyor · " + gun.ToString(CultureInfo.InvariantCulture) + " gün";
    }
}
