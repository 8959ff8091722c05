using System.Globalization;
using Lunetra.Protocol;

namespace Lunetra.App.catalogue.Management;

/// <summary>A refused field: the protocol's field name and a Turkish message that names the field for the owner.</summary>
public sealed record FieldProblem(string Field, string Message);

/// <summary>
/// What the owner typed into the product editor, as texts. Checked on the device by the same limits the server's
/// import applies, so most refusals need no round trip; the server checks again and has the last word. A null
/// lifetime is one the device does not know: it is not sent, and the server keeps what it has.
/// </summary>
public sealed record ProductForm(
    string Code, string Category, string Name, string Description, string ListPrice, string Price, string State,
    string Picture, bool OnSale, string? LifetimeDays)
{
    public const int MaxName = 200;
    public const int MaxDescription = 4000;
    public const int MaxState = 64;
    public const int Categories = 11;

    /// <summary>The owner's words for each field, used in every message that names one.</summary>
    public static string Label(string field) => field switch
    {
        FormFields.ProductCode => "Ürün kodu",
        FormFields.CategoryId => "Kategori",
        FormFields.ProductName => "Ürün adı",
        FormFields.ProductDescription => "Açıklama",
        FormFields.ListPrice => "Liste fiyatı",
        FormFields.Price => "Satış fiyatı",
        FormFields.ProductState => "Durum",
        FormFields.Picture => "Resim",
        FormFields.LifetimeDays => "Kullanım süresi (gün)",
        FormFields.OnSale => "Satışta",
        FormFields.Search => "Arama",
        FormFields.Percent => "Yüzde",
        FormFields.Amount => "Tutar",
        FormFields.RowId => "Kampanya adı",
        FormFields.AdSlot => "Reklam",
        FormFields.TargetLink => "Bağlantı",
        _ => field,
    };

    /// <summary>The first field the server would refuse, or null when every field is within its limits.</summary>
    public FieldProblem? Check()
    {
        if (!IsCode(Code))
        {
            return Problem(FormFields.ProductCode, "pozitif bir tam sayı olmalı");
        }
        if (!int.TryParse(Category.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var category) || category is < 1 or > Categories)
        {
            return Problem(FormFields.CategoryId, "1 ile 11 arasında bir sayı olmalı");
        }
        if (Name.Trim().Length == 0)
        {
            return Problem(FormFields.ProductName, "boş olamaz");
        }
        if (TextProblem(FormFields.ProductName, Name, MaxName) is { } name)
        {
            return name;
        }
        if (TextProblem(FormFields.ProductDescription, Description, MaxDescription) is { } description)
        {
            return description;
        }
        if (!CataloguePrice.IsPrice(ListPrice.Trim()))
        {
            return Problem(FormFields.ListPrice, "fiyat değil (örnek: 49,90)");
        }
        if (!CataloguePrice.IsPrice(Price.Trim()))
        {
            return Problem(FormFields.Price, "fiyat değil (örnek: 49,90)");
        }
        if (TextProblem(FormFields.ProductState, State, MaxState) is { } state)
        {
            return state;
        }
        if (!ProductLifetime.TryParse(LifetimeDays, out _))
        {
            return Problem(FormFields.LifetimeDays,
                $"{ProductLifetime.MinDays.ToString(CultureInfo.InvariantCulture)}–{ProductLifetime.MaxDays.ToString(CultureInfo.InvariantCulture)} arası bir gün sayısı ya da boş olmalı");
        }
        return null;
    }

    /// <summary>The fields of one `urunkaydet`, in the list's order; the picture name is the one the upload gave.</summary>
    public (string, string)[] Fields(string pictureName)
    {
        (string, string)[] fields =
        [
        (FormFields.RowId, ""),
        (FormFields.CategoryId, Category.Trim()),
        (FormFields.ProductCode, Code.Trim()),
        (FormFields.ProductName, Name.Trim()),
        (FormFields.ProductDescription, Description.Trim()),
        (FormFields.ListPrice, ListPrice.Trim()),
        (FormFields.Price, Price.Trim()),
        (FormFields.ProductState, State.Trim()),
        (FormFields.Picture, pictureName),
        (FormFields.OnSale, OnSale ? "1" : "0"),
        ];
        return LifetimeDays is null ? fields : [.. fields, (FormFields.LifetimeDays, LifetimeDays.Trim())];
    }

    public static bool IsCode(string text) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code > 0;


    private static FieldProblem? TextProblem(string field, string text, int limit)
    {
        if (text.Length > limit)
        {
            return Problem(field, $"en çok {limit.ToString(CultureInfo.InvariantCulture)} karakter olabilir ({text.Length.ToString(CultureInfo.InvariantCulture)} yazıldı)");
        }
        foreach (var c in text)
        {
            // Line breaks and tabs become spaces in the lists; any other control character would be refused.
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                return Problem(field, "yazılamayan bir karakter içeriyor");
            }
        }
        return null;
    }

    internal static FieldProblem Problem(string field, string reason) => new(field, Label(field) + ": " + reason);
}
