using System.Globalization;
using Lunetra.OrderServer.Storage;
using Lunetra.Protocol;

namespace Lunetra.OrderServer.Import;

// One refused field: its column (or form field) name and the Turkish reason.
public sealed record FieldProblem(string Field, string Message);

// A product's fields once they have passed; PictureFile is the picture's file name in its folder, null for none.
// OnSale and LifetimeDays are null where the source did not give them.
public sealed record CheckedProduct(Product Product, string? PictureFile, bool OnSaleGiven, bool LifetimeGiven);

// The checks of every catalogue field, one place for both the import's files and the owner's commands, so a row
// one of them takes the other takes too. Names are the lists' field names, which are also the files' columns.
public static class CatalogueRules
{
    public const string Products = "urunler";

    // The longest text each field may hold; beyond that a list row would be more than the app can use.
    public static readonly IReadOnlyDictionary<string, int> MaxLength = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)
    {
        ["urunisim"] = 200,
        ["urunaciklama"] = 4000,
        ["urundurum"] = 64,
        ["hedeflink"] = 2000,
        ["id"] = 64,
    };

    private static readonly string[] OtherPictureExtensions = [".jpg", ".jpeg", ".png"];

    private static readonly System.Buffers.SearchValues<char> Printable = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, char.MaxValue + 1).Select(c => (char)c).Where(c => !char.IsControl(c) || c is '\t' or '\n' or '\r').ToArray());

    // A control character (other than a line break or tab, which the lists turn into spaces) or a text longer than
    // its field allows, refused before a database could refuse it halfway through a write.
    public static string? Storable(string field, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bad = text.AsSpan().IndexOfAnyExcept(Printable);
        if (bad >= 0 && char.IsControl(text[bad]))
        {
            return $"'{field}' bir denetim karakteri içeriyor (U+{((int)text[bad]).ToString("X4", CultureInfo.InvariantCulture)})";
        }

        return MaxLength.TryGetValue(field, out var limit) && text.Length > limit
            ? $"'{field}' {limit.ToString(CultureInfo.InvariantCulture)} karakterden uzun"
            : null;
    }

    public static string? Integer(string field, string text, out int value)
    {
        var trimmed = text.Trim();
        return int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            ? null
            : $"'{field}' tam sayı değil: \"{trimmed}\"";
    }

    // Kept as written ("49,90"); the app reads a comma or a point as the decimal mark, nothing else.
    public static string? Price(string field, string text, out string price, string? what = null)
    {
        price = text.Trim();
        return CataloguePrice.IsPrice(price) ? null : $"{what ?? "'" + field + "'"} fiyat değil: \"{price}\" (örnek: 49,90)";
    }


    public static string? Lifetime(string text, out int? days) =>
        ProductLifetime.TryParse(text, out days)
            ? null
            : $"'omurGun' {ProductLifetime.MinDays.ToString(CultureInfo.InvariantCulture)}–{ProductLifetime.MaxDays.ToString(CultureInfo.InvariantCulture)} arası bir gün sayısı ya da boş olmalı: \"{text.Trim()}\"";

    // The lists name a product picture without its ".jpg"; a source may give it either way. A name of three
    // characters or fewer means "no picture", as in the app. File is the picture's file name, null for none.
    public static string? ProductPicture(string written, out string name, out string? file)
    {
        written = written.Trim();
        name = written.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ? written[..^4] : written;
        file = null;
        if (name.Length <= 3)
        {
            if (name.Length < written.Length && name.Length > 0)
            {
                return $"resim adı \"{written}\" çok kısa; uygulama 3 harften kısa adları resimsiz sayar";
            }

            name = written;
            return null;
        }

        if (!IsPlainFileName(name + ".jpg"))
        {
            return $"resim adı düz bir dosya adı değil: \"{written}\"";
        }

        file = name + ".jpg";
        return null;
    }

    // A campaign's or an ad's picture, named with its extension; three characters or fewer for none.
    public static string? OtherPicture(string written, out string name, out string? file)
    {
        var trimmed = written.Trim();
        name = trimmed;
        file = null;
        if (trimmed.Length <= 3)
        {
            return null;
        }

        if (!IsPlainFileName(trimmed))
        {
            return $"resim adı düz bir dosya adı değil: \"{trimmed}\"";
        }

        if (!OtherPictureExtensions.Any(e => trimmed.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            return $"resim adı .jpg, .jpeg ya da .png ile bitmeli: \"{trimmed}\"";
        }

        file = trimmed;
        return null;
    }

    // The same rule the app applies to a picture name from the server, plus what would not survive
    // a list field or a file system.
    public static bool IsPlainFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The same rule the app applies to a picture name from the server, plus what would not survive a list field.
        return name.Length is > 0 and <= 200
            && PictureNames.IsPlain(name)
            && !name.Contains('@', StringComparison.Ordinal)
            && name.Trim() == name
            && Pictures.PictureFolders.IsPlainPictureName(name + ".jpg");
    }

    // A product from its fields by name (null: the source does not have that field). Every field is checked, so
    // every problem of the row is named at once. Id may be missing only where the caller allows it (allowNoId).
    public static CheckedProduct? Product(Func<string, string?> field, List<FieldProblem> problems, bool allowNoId = false)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(problems);
        var start = problems.Count;
        foreach (var text in new[] { "urunisim", "urunaciklama", "urundurum" })
        {
            if (field(text) is { } value && Storable(text, value) is { } problem)
            {
                problems.Add(new FieldProblem(text, problem));
            }
        }

        int? id = null;
        if (field("id") is { } idText && !(allowNoId && idText.Trim().Length == 0))
        {
            id = Check(problems, "id", Integer("id", idText, out var value)) ? value : null;
        }
        else if (!allowNoId)
        {
            problems.Add(new FieldProblem("id", "'id' yok"));
        }

        var category = Required(field, problems, "kategoriID", t => (Integer("kategoriID", t, out var v), v));
        var code = Required(field, problems, "urunID", t => (Integer("urunID", t, out var v), v));
        var name = field("urunisim") ?? "";
        if (name.Trim().Length == 0)
        {
            problems.Add(new FieldProblem("urunisim", "'urunisim' boş"));
        }

        var listPrice = Required(field, problems, "urunilkfiyat", t => (Price("urunilkfiyat", t, out var v), v));
        var price = Required(field, problems, "urunfiyat", t => (Price("urunfiyat", t, out var v), v));
        var pictureName = "";
        string? pictureFile = null;
        if (field("resim") is { } picture)
        {
            Check(problems, "resim", ProductPicture(picture, out pictureName, out pictureFile));
        }
        else
        {
            problems.Add(new FieldProblem("resim", "'resim' yok"));
        }

        var onSale = true;
        var onSaleText = field("satista");
        if (onSaleText is not null)
        {
            onSale = onSaleText.Trim() == "1";
            if (onSaleText.Trim() is not ("1" or "0"))
            {
                problems.Add(new FieldProblem("satista", $"'satista' 1 (satışta) ya da 0 (satışta değil) olmalı: \"{onSaleText.Trim()}\""));
            }
        }

        int? lifetime = null;
        var lifetimeText = field("omurGun");
        if (lifetimeText is not null)
        {
            Check(problems, "omurGun", Lifetime(lifetimeText, out lifetime));
        }

        if (problems.Count > start)
        {
            return null;
        }

        return new CheckedProduct(
            new Product(id ?? 0, category, code, name, field("urunaciklama") ?? "", listPrice!, price!, field("urundurum") ?? "", pictureName,
                onSale, lifetime),
            pictureFile, onSaleText is not null, lifetimeText is not null);
    }

    private static T Required<T>(Func<string, string?> field, List<FieldProblem> problems, string name, Func<string, (string? Problem, T Value)> read)
    {
        if (field(name) is not { } text)
        {
            problems.Add(new FieldProblem(name, $"'{name}' yok"));
            return default!;
        }

        var (problem, value) = read(text);
        Check(problems, name, problem);
        return value;
    }

    private static bool Check(List<FieldProblem> problems, string field, string? problem)
    {
        if (problem is null)
        {
            return true;
        }

        problems.Add(new FieldProblem(field, problem));
        return false;
    }

    // A campaign's or an ad's id.
    public static string? CatalogueId(string field, string text) =>
        text.Trim().Length == 0 ? $"'{field}' boş" : Storable("id", text) is { } problem ? problem.Replace("'id'", $"'{field}'", StringComparison.Ordinal) : null;
}
