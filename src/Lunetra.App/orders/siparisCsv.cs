using nietras.SeparatedValues;

namespace Lunetra.App.orders;

/// <summary>
/// The orders for the reseller's books, in the same columns as the server's export command: one row per
/// order line (an order without lines gets one row), ";" between fields as Turkish spreadsheets expect.
/// </summary>
public static class siparisCsv
{
    public static readonly string[] sutunlar =
        ["Sipariş ID", "Tarih", "Sipariş No", "Müşteri", "Telefon", "Adres", "Ödeme", "Durum", "Toplam (TL)", "Ürün No", "Ürün", "Adet"];

    /// <summary>The file's text from the lines of the order answer and the order line answer; rows that do not fit are left out.</summary>
    public static string yaz(IEnumerable<string> siparisSatirlari, IEnumerable<string> urunSatirlari, IReadOnlyList<uruntablosu> katalog)
    {
        var isimler = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var u in katalog)
        {
            isimler.TryAdd(u.urunID.ToString(CultureInfo.InvariantCulture), u.urunisim);
        }
        var satirlar = urunSatirlari.Select(s => s.Split(Rows.FieldSeparator)).Where(a => a.Length >= 3).ToLookup(a => a[0], StringComparer.Ordinal);

        using var metin = new StringWriter(CultureInfo.InvariantCulture);
        using (var yazici = Sep.New(';').Writer(o => o with { Escape = true }).To(metin, leaveOpen: true))
        {
            yazici.Header.Add(sutunlar);
            yazici.Header.Write();
            foreach (var siparis in siparisSatirlari)
            {
                var a = siparis.Split(Rows.FieldSeparator);
                if (a.Length < 9)
                {
                    continue;
                }
                var kendi = satirlar[a[0]].ToList();
                foreach (var satir in kendi.Count == 0 ? [null] : kendi.Cast<string[]?>())
                {
                    using var r = yazici.NewRow();
                    r[sutunlar[0]].Set(a[0]);
                    r[sutunlar[1]].Set(a[1]);
                    r[sutunlar[2]].Set(hucre(a[3]));
                    r[sutunlar[3]].Set(hucre(a[4]));
                    r[sutunlar[4]].Set(hucre(a[5]));
                    r[sutunlar[5]].Set(hucre(a[6]));
                    r[sutunlar[6]].Set(hucre(a[2]));
                    r[sutunlar[7]].Set(satisozeti.durum_adi(a[8]));
                    r[sutunlar[8]].Set(hucre(a[7].Replace('.', ',')));
                    r[sutunlar[9]].Set(satir is null ? "" : hucre(satir[1]));
                    r[sutunlar[10]].Set(satir is null ? "" : hucre(isimler.GetValueOrDefault(satir[1], "")));
                    r[sutunlar[11]].Set(satir is null ? "" : hucre(satir[2]));
                }
            }
        }
        return metin.ToString();
    }

    /// <summary>A customer's text that a spreadsheet would run as a formula is kept as text.</summary>
    public static string hucre(string deger)
    {
        if (deger.Length == 0)
        {
            return deger;
        }
        var ilk = deger[0];
        var formul = ilk is '=' or '@' or '\t' or '\r' || (ilk is '+' or '-' && deger.AsSpan(1).ContainsAnyExcept(" 0123456789()"));
        return formul ? "'" + deger : deger;
    }
}
