using Lunetra.App.orders;
using Lunetra.App.server;

namespace Lunetra.App.account;

/// <summary>A product of hers that may be running out: her last order of it, not cancelled, and the day it runs out.</summary>
public sealed record DueProduct(OrderedLine Line, string OrderDate, DateOnly DueDate);

/// <summary>
/// "Tekrar sipariş ver" on the customer's own orders: an order's lines go into the cart at today's prices, those no
/// longer sold are named in one line; and the card "Bitmek üzere olabilir" for her products that may run out soon,
/// worked out on her device from her own orders and how long each product lasts, so nothing about anyone else is
/// asked for.
/// </summary>
public sealed class Reorder(serverdeneme controller)
{
    public const string NoLongerSold = "Artık satılmayan ürünler sepete eklenmedi: ";
    public const string NoneSold = "Bu siparişteki ürünlerin hiçbiri artık satılmıyor: ";
    public const string CatalogueNotLoaded = "Ürün listesi henüz yüklenmedi, biraz sonra tekrar deneyin.";
    public const string NoLines = "Bu siparişin ürünleri sunucudan alınamadı.";
    public const string UnknownProduct = "Ürün ";

    /// <summary>How far ahead the card looks, and how long after running out a product is still shown.</summary>
    public const int DaysAhead = 7;
    public const int OverdueDays = 30;

    private const int LinesField = 11;

    private readonly List<IReadOnlyList<OrderedLine>> lines = [];
    private readonly Dictionary<int, int> lifetimes = [];

    /// <summary>The products on the card of the last rebuild, soonest first.</summary>
    public IReadOnlyList<DueProduct> Due { get; private set; } = [];

    /// <summary>The lines of each kept order of an answer to the customer's orders, in the order they were kept.</summary>
    public void ReadOrders(string answer, int max)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lines.Clear();
        foreach (var row in answer.Split(Rows.RowEnd).SkipLast(1))
        {
            var fields = row.Split(Rows.FieldSeparator);
            if (fields.Length < 6 || lines.Count >= max)
            {
                continue;
            }
            lines.Add(fields.Length > LinesField ? OrderLineField.Read(fields[LinesField]) : []);
        }
    }

    public IReadOnlyList<OrderedLine> LinesOf(int order) => order >= 0 && order < lines.Count ? lines[order] : [];

    /// <summary>Rows of product code and days; a row that does not read is passed over.</summary>
    public void ReadLifetimes(string answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lifetimes.Clear();
        foreach (var row in answer.Split(Rows.RowEnd).SkipLast(1))
        {
            var f = row.Split(Rows.FieldSeparator);
            if (f.Length >= 2 && int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
                && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var days) && days > 0)
            {
                lifetimes[code] = days;
            }
        }
    }

    /// <summary>
    /// Her products with a lifetime whose last order that is not cancelled runs out from OverdueDays ago to DaysAhead
    /// from today: its day plus the lifetime times the quantity; soonest first.
    /// </summary>
    public IReadOnlyList<DueProduct> DueProducts(IReadOnlyList<musterisiparisi> orders, DateOnly today)
    {
        ArgumentNullException.ThrowIfNull(orders);
        var last = new Dictionary<int, (string Date, OrderedLine Line)>();
        for (var i = 0; i < orders.Count && i < lines.Count; i++)
        {
            if (orders[i].siparisDurum == siparisdurumu.iptal)
            {
                continue;
            }
            foreach (var group in lines[i].GroupBy(l => l.ProductCode))
            {
                var line = group.First() with { Quantity = group.Sum(l => l.Quantity) };
                // The list comes newest first, so of two orders on the same minute the first seen is the later one.
                if (!last.TryGetValue(group.Key, out var seen) || string.CompareOrdinal(orders[i].siparis_tarih, seen.Date) > 0)
                {
                    last[group.Key] = (orders[i].siparis_tarih, line);
                }
            }
        }

        var due = new List<DueProduct>();
        foreach (var (code, (date, line)) in last)
        {
            if (!lifetimes.TryGetValue(code, out var days) || date.Length < 10
                || !DateOnly.TryParseExact(date[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            {
                continue;
            }
            var runsOut = day.AddDays((int)Math.Min((long)days * line.Quantity, 365_000));
            if (runsOut >= today.AddDays(-OverdueDays) && runsOut <= today.AddDays(DaysAhead))
            {
                due.Add(new DueProduct(line, date, runsOut));
            }
        }
        return [.. due.OrderBy(d => d.DueDate).ThenBy(d => d.Line.ProductCode)];
    }

    /// <summary>Works out the card for her orders of the last fetch.</summary>
    public void Refresh(DateOnly today) => Due = DueProducts(serverdeneme.musteri_siparisleri, today);

    /// <summary>What of the lines is still sold, with today's product, and the names of those that are not.</summary>
    public static (List<(uruntablosu Product, int Quantity)> Sold, List<string> Gone) Plan(IEnumerable<OrderedLine> wanted,
        IReadOnlyList<uruntablosu> catalogue, Func<int, bool> isGone)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(isGone);
        var byCode = new Dictionary<int, uruntablosu>();
        foreach (var p in catalogue)
        {
            byCode.TryAdd(p.urunID, p);
        }
        var sold = new List<(uruntablosu, int)>();
        var gone = new List<string>();
        foreach (var line in wanted)
        {
            if (byCode.TryGetValue(line.ProductCode, out var product) && !isGone(line.ProductCode))
            {
                sold.Add((product, line.Quantity));
            }
            else
            {
                var name = line.Name.Replace('^', '\'');
                gone.Add(name.Length > 0 ? name : UnknownProduct + line.ProductCode.ToString(CultureInfo.InvariantCulture));
            }
        }
        return (sold, gone);
    }

    /// <summary>"Tekrar sipariş ver" on one of her orders.</summary>
    public void OrderAgain(int order) => Fill(LinesOf(order));

    /// <summary>"Tekrar sipariş ver" on the card: the products that may run out, each as much as she last ordered.</summary>
    public void OrderDue() => Fill(Due.Select(d => d.Line));

    /// <summary>
    /// The lines go into the cart through the cart's own add, so its rules hold (order number, shipping fee, a product
    /// already in the cart kept as it is); then the cart is shown, or the one line that says what was left out.
    /// </summary>
    private void Fill(IEnumerable<OrderedLine> wanted)
    {
        var list = wanted.ToList();
        if (list.Count == 0)
        {
            controller.uyarimesaj_goster(NoLines);
            return;
        }
        if (serverdeneme.urunler.Count == 0)
        {
            controller.uyarimesaj_goster(CatalogueNotLoaded);
            return;
        }
        var (sold, gone) = Plan(list, serverdeneme.urunler, controller.katalog_yenileme.IsGone);
        var added = 0;
        foreach (var (product, quantity) in sold)
        {
            if (!controller.sepete_ekle(product, quantity, quantity.ToString(CultureInfo.InvariantCulture)))
            {
                // The cart said why (a price or the fee that does not read); what was added stays.
                return;
            }
            added++;
        }
        if (added > 0)
        {
            controller.sepetgoster();
        }
        if (gone.Count > 0)
        {
            controller.uyarimesaj_goster((added > 0 ? NoLongerSold : NoneSold) + string.Join(", ", gone) + ".");
        }
    }

    /// <summary>Asks how long the products last, then has the cards rebuilt with the card on top.</summary>
    public IEnumerator LoadLifetimes(string url)
    {
        var request = sunucu.adrese(url, ServerCommands.ProductLifetimes);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            // A server without lifetimes, or none reachable: there is simply no card.
            yield break;
        }
        ReadLifetimes(sunucu.cevap(request));
        Refresh(DateOnly.FromDateTime(DateTime.Now));
        serverdeneme.siparislerim_listele_emri = 1;
    }
}
