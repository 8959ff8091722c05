/*
 * Holds the owner's sales figures and reads them from the server's text answer. oku splits the
 * answer into rows, and the first field of each row decides which list or week it fills. The small
 * records carry one row each, and ozetGrafik draws its charts from the result.
 */
namespace Lunetra.App.orders;

public sealed record ozetgunu(string gun, int siparis, decimal tutar);

public sealed record ozeturunu(string urunID, string urunisim, int adet);

public sealed record ozetodemesi(string odemeSekli, int siparis, decimal tutar);

public sealed record ozetdurumu(string siparisDurum, int siparis);

public sealed record ozetreklami(string reklamID, int gosterim7, int tiklama7, int gosterim30, int tiklama30);

/// <summary>The owner's figures as the server's `satisozeti` answers them; rows that do not fit are skipped.</summary>
public sealed class satisozeti
{
    public List<ozetgunu> gunler { get; } = [];
    /// <summary>
    /// Both weeks start at zero, so an answer without a row for one of them still gives a usable
    /// figure.
    /// </summary>
    public ozetgunu buhafta { get; private set; } = new("bu", 0, 0);
    public ozetgunu gecenhafta { get; private set; } = new("gecen", 0, 0);
    public List<ozeturunu> urunler { get; } = [];
    public List<ozetodemesi> odemeler { get; } = [];
    public List<ozetdurumu> durumlar { get; } = [];
    public List<ozetreklami> reklamlar { get; } = [];

    /// <summary>Orders of every state; none means the shop has had no order yet.</summary>
    public int tumsiparisler => durumlar.Sum(d => d.siparis);

    public static satisozeti? oku(string cevap)
    {
        if (cevap.Length == 0 || cevap == "0")
        {
            return null;
        }
        var ozet = new satisozeti();
        var satirlar = cevap.Split(Rows.RowEnd);
        // The piece after the last row mark is empty, or an unfinished row, and is left out.
        foreach (var satir in satirlar[..^1])
        {
            var a = satir.Split(Rows.FieldSeparator);
            // A row must match its tag, its exact number of fields and readable numbers. Anything
            // else, such as an unknown tag or one field too many, falls through to the default and
            // is skipped without spoiling the rest.
            switch (a)
            {
                case ["gun", var gun, var n, var t] when sayi(n, out var s) && ExactAmount.TryParse(t, out var f):
                    ozet.gunler.Add(new ozetgunu(gun, s, f));
                    break;
                case ["hafta", var hangi, var n, var t] when sayi(n, out var s) && ExactAmount.TryParse(t, out var f):
                    // A second row for the same week replaces the first, and any other week name
                    // is ignored.
                    if (hangi == "bu")
                    {
                        ozet.buhafta = new ozetgunu(hangi, s, f);
                    }
                    else if (hangi == "gecen")
                    {
                        ozet.gecenhafta = new ozetgunu(hangi, s, f);
                    }
                    break;
                case ["urun", var kod, var isim, var n] when sayi(n, out var s):
                    // A '^' in the name stands for an apostrophe and is turned back here, before
                    // the charts see it.
                    ozet.urunler.Add(new ozeturunu(kod, isim.Replace('^', '\''), s));
                    break;
                case ["odeme", var odeme, var n, var t] when sayi(n, out var s) && ExactAmount.TryParse(t, out var f):
                    ozet.odemeler.Add(new ozetodemesi(odeme, s, f));
                    break;
                case ["durum", var durum, var n] when sayi(n, out var s):
                    ozet.durumlar.Add(new ozetdurumu(durum, s));
                    break;
                case ["reklam", var id, var g7, var t7, var g30, var t30]
                    when sayi(g7, out var a1) && sayi(t7, out var a2) && sayi(g30, out var a3) && sayi(t30, out var a4):
                    ozet.reklamlar.Add(new ozetreklami(id, a1, a2, a3, a4));
                    break;
                default:
                    break;
            }
        }
        // Without a single readable day the whole answer counts as no summary, even if other rows
        // were read. The daily chart depends on this, since it takes a maximum over the days and
        // divides by their count.
        return ozet.gunler.Count == 0 ? null : ozet;
    }

    /// <summary>The state's name as the owner reads it.</summary>
    public static string durum_adi(string durum) => OrderStates.Name(durum) ?? durum;

    /// <summary>
    /// Accepts digits only: an empty field, a sign, a space or a number too large for int makes the
    /// row fail.
    /// </summary>
    private static bool sayi(string metin, out int n) => int.TryParse(metin, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
