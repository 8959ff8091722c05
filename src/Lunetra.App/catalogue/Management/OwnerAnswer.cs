using System.Globalization;

namespace Lunetra.App.catalogue.Management;

/// <summary>One bulk preview row: the product and its price before and after.</summary>
public sealed record PriceChangeRow(int Code, string OldPrice, string NewPrice);

/// <summary>A bulk answer: the rows, and the change record's id (0 for a preview).</summary>
public sealed record PriceChange(IReadOnlyList<PriceChangeRow> Rows, int ChangeId);

/// <summary>Reads the catalogue commands' plain answers: "1" done, "0@FIELD@MESSAGE" refused.</summary>
public static class OwnerAnswer
{
    /// <summary>Null when the answer is "1"; otherwise the refusal, named for the owner.</summary>
    public static FieldProblem? Refusal(string answer)
    {
        var text = answer.TrimEnd('\n', '\r');
        if (text == "1")
        {
            return null;
        }
        var parts = text.Split('@', 3);
        if (parts.Length == 3 && parts[0] == "0")
        {
            return new FieldProblem(parts[1], ProductForm.Label(parts[1]) + ": " + parts[2]);
        }
        // Nothing or a bare "0": the key was refused or the server could not be reached.
        return new FieldProblem("", text.Length == 0 ? "Sunucuya ulaşılamadı; değişiklik kaydedilmedi" : "Sunucu değişikliği kabul etmedi");
    }

    /// <summary>The rows and the closing "SON@ID" row of `toplufiyat`, or null when the answer is not that shape.</summary>
    public static PriceChange? Bulk(string answer)
    {
        var rows = new List<PriceChangeRow>();
        foreach (var line in answer.Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }
            var f = line.Split('@');
            if (f.Length == 2 && f[0] == "SON" && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var change))
            {
                return new PriceChange(rows, change);
            }
            if (f.Length != 3 || !int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
            {
                return null;
            }
            rows.Add(new PriceChangeRow(code, f[1], f[2]));
        }
        return null;
    }

    /// <summary>
    /// The products of `katalogurunleri` with their on-sale marks and lifetimes, or null when the answer does not end
    /// with its "SON@COUNT" row (an older server, a refused key, a cut answer).
    /// </summary>
    public static List<ManagedProduct>? Products(string answer)
    {
        var products = new List<ManagedProduct>();
        foreach (var line in answer.Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }
            var f = line.Split('@');
            if (f.Length == 2 && f[0] == "SON")
            {
                return int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count == products.Count ? products : null;
            }
            if (f.Length != 11 || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var category)
                || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code) || f[9] is not ("1" or "0"))
            {
                return null;
            }
            // Texts as the app's list parser gives them: "^" stands for an apostrophe.
            products.Add(new ManagedProduct(code, category, f[3].Replace('^', '\''), f[4].Replace('^', '\''), f[5], f[6], f[7], f[8], f[9] == "1", f[10]));
        }
        return null;
    }
}
