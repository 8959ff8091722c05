using System.Globalization;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Commands;

// One row of a load's preview: Kind "E" added, "D" changed, "S" removed; Sheet the sheet's name, Key the row's key
// (a product's urunID, a campaign's id, an ad's place 1-3 or 0 for the closing row), What the fields and values.
public sealed record CatalogueDifference(string Kind, string Sheet, string Key, string What);

// What loading a catalogue would change in the one stored, sheet by sheet; a sheet that was not given (null) stays.
public static class CatalogueDiff
{
    public static List<CatalogueDifference> Between(Catalogue stored, IReadOnlyList<Product> products, IReadOnlyList<Campaign>? campaigns,
        IReadOnlyList<Ad>? ads, ClosingRow? closing)
    {
        ArgumentNullException.ThrowIfNull(stored);
        ArgumentNullException.ThrowIfNull(products);
        var differences = new List<CatalogueDifference>();
        Compare(differences, PicturePaths.Products, Keyed(stored.Products, p => Text(p.ProductCode), ProductFields),
            Keyed(products, p => Text(p.ProductCode), ProductFields));
        if (campaigns is not null)
        {
            Compare(differences, PicturePaths.Campaigns, Keyed(stored.Campaigns, c => c.Id, c => [("resim", c.Picture)]),
                Keyed(campaigns, c => c.Id, c => [("resim", c.Picture)]));
        }

        if (ads is not null && closing is not null)
        {
            Compare(differences, PicturePaths.Ads, AdRows(stored.Ads, stored.Closing), AdRows(ads, closing));
        }

        return differences;
    }

    private static (string, string)[] ProductFields(Product p) =>
    [
        ("id", Text(p.Id)), ("kategoriID", Text(p.CategoryId)), ("urunisim", p.Name), ("urunaciklama", p.Description), ("urunilkfiyat", p.ListPrice),
        ("urunfiyat", p.Price), ("urundurum", p.State), ("resim", p.Picture), ("omurGun", p.LifetimeDays is { } d ? Text(d) : ""),
        ("satista", p.OnSale ? "1" : "0"),
    ];

    private static List<(string Key, (string, string)[] Fields)> AdRows(IReadOnlyList<Ad> ads, ClosingRow closing) =>
    [
        .. ads.Take(CatalogueLists.MaxAds).Select((a, i) => (Text(i + 1), new[] { ("id", a.Id), ("resim", a.Picture), ("hedeflink", a.TargetLink) })),
        ("0", [("resim", closing.StartPicture), ("hedeflink", closing.ShippingFee)]),
    ];

    // Rows by key in their order; a key that repeats is compared by its first row, as the lists show the first.
    private static List<(string Key, (string, string)[] Fields)> Keyed<T>(IEnumerable<T> rows, Func<T, string> key, Func<T, (string, string)[]> fields) =>
        [.. rows.Select(r => (key(r), fields(r))).DistinctBy(r => r.Item1, StringComparer.Ordinal)];

    private static void Compare(List<CatalogueDifference> differences, string sheet, List<(string Key, (string, string)[] Fields)> before,
        List<(string Key, (string, string)[] Fields)> after)
    {
        var old = before.ToDictionary(r => r.Key, r => r.Fields, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, fields) in after)
        {
            seen.Add(key);
            if (!old.TryGetValue(key, out var was))
            {
                differences.Add(new CatalogueDifference("E", sheet, key, string.Join("; ", fields.Select(f => f.Item1 + ": " + f.Item2))));
                continue;
            }

            var changed = fields.Zip(was).Where(p => p.First.Item2 != p.Second.Item2)
                .Select(p => $"{p.First.Item1}: {p.Second.Item2} → {p.First.Item2}").ToList();
            if (changed.Count > 0)
            {
                differences.Add(new CatalogueDifference("D", sheet, key, string.Join("; ", changed)));
            }
        }

        foreach (var (key, fields) in before.Where(r => !seen.Contains(r.Key)))
        {
            differences.Add(new CatalogueDifference("S", sheet, key, string.Join("; ", fields.Select(f => f.Item1 + ": " + f.Item2))));
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
