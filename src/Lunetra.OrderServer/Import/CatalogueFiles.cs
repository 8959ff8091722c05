using System.Globalization;
using System.Text;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Import;

public sealed record ImportError(string File, int Line, string Message)
{
    // Line 0 is about the file as a whole.
    public override string ToString() =>
        Line == 0 ? $"{File}: {Message}" : $"{Path.GetFileName(File)}, satır {Line.ToString(CultureInfo.InvariantCulture)}: {Message}";
}

// A picture to copy into one of the server's picture folders under the name the lists use.
public sealed record PictureCopy(string Source, string Folder, string FileName);

public sealed record ImportSources(string ProductsFile, string? CampaignsFile, string? AdsFile, string PicturesDir);

// What a set of files holds once every row has passed; a part whose file was not given is null.
public sealed record ImportPlan(
    IReadOnlyList<Product> Products, IReadOnlyList<Campaign>? Campaigns, IReadOnlyList<Ad>? Ads, ClosingRow? Closing,
    IReadOnlyList<PictureCopy> Pictures, IReadOnlyList<ImportError> Errors)
{
    public bool IsValid => Errors.Count == 0;
}

// Reads and checks the catalogue files as a whole before anything is written, so a file with one
// bad row changes nothing. Column names are the field names of the lists.
public static class CatalogueFiles
{
    public const int MaxErrors = 100;
    public const int MaxAds = 3;

    public static readonly string[] ProductColumns =
        ["id", "kategoriID", "urunID", "urunisim", "urunaciklama", "urunilkfiyat", "urunfiyat", "urundurum", "resim"];

    public static readonly string[] CampaignColumns = ["id", "resim"];

    public static readonly string[] AdColumns = ["id", "resim", "hedeflink"];

    // The app keeps no state of its own for a product, so a file may leave this column out.
    private static readonly HashSet<string> OptionalProductColumns = new(StringComparer.OrdinalIgnoreCase) { "urundurum" };

    private static readonly string[] OtherPictureExtensions = [".jpg", ".jpeg", ".png"];

    // What the app shows: a picture file of at most 8 MB whose header names at most 16 million pixels.
    public const long MaxPictureBytes = 8L * 1024 * 1024;
    public const long MaxPicturePixels = 16_000_000;

    // The longest text each column may hold; beyond that a list row would be more than the app can use.
    private static readonly Dictionary<string, int> MaxLength = new(StringComparer.OrdinalIgnoreCase)
    {
        ["urunisim"] = 200,
        ["urunaciklama"] = 4000,
        ["urundurum"] = 64,
        ["hedeflink"] = 2000,
        ["id"] = 64,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static ImportPlan Read(ImportSources sources, Action<int, int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var errors = new Errors();
        var pictures = new List<PictureCopy>();
        if (!Directory.Exists(sources.PicturesDir))
        {
            errors.Add(sources.PicturesDir, 0, "resim klasörü bulunamadı");
        }

        var products = ReadProducts(sources, errors, pictures, progress);
        var campaigns = sources.CampaignsFile is null ? null : ReadCampaigns(sources, errors, pictures);
        var (ads, closing) = sources.AdsFile is null ? (null, null) : ReadAds(sources, errors, pictures);
        return new ImportPlan(products, campaigns, ads, closing, pictures, errors.List);
    }

    private static List<Product> ReadProducts(ImportSources sources, Errors errors, List<PictureCopy> pictures, Action<int, int>? progress)
    {
        var file = sources.ProductsFile;
        var products = new List<Product>();
        if (Table.Open(file, ProductColumns, OptionalProductColumns, errors) is not { } table)
        {
            return products;
        }

        var firstLineOfId = new Dictionary<int, int>();
        var done = 0;
        foreach (var row in table.Rows)
        {
            progress?.Invoke(++done, table.Rows.Count);
            if (!table.HasAllFields(row, errors))
            {
                continue;
            }

            var id = Integer(table, row, "id", errors);
            var category = Integer(table, row, "kategoriID", errors);
            var code = Integer(table, row, "urunID", errors);
            var name = table.Get(row, "urunisim");
            if (name.Trim().Length == 0)
            {
                errors.Add(file, row.Line, "'urunisim' boş");
            }

            var listPrice = Price(table, row, "urunilkfiyat", errors);
            var price = Price(table, row, "urunfiyat", errors);
            var picture = ProductPicture(table, row, sources.PicturesDir, errors, pictures);
            if (id is { } value)
            {
                if (firstLineOfId.TryGetValue(value, out var first))
                {
                    errors.Add(file, row.Line, $"id {value.ToString(CultureInfo.InvariantCulture)} tekrar kullanılmış (ilk kez satır {first.ToString(CultureInfo.InvariantCulture)})");
                }
                else
                {
                    firstLineOfId[value] = row.Line;
                }
            }

            if (id is { } i && category is { } c && code is { } p && listPrice is not null && price is not null && picture is not null)
            {
                products.Add(new Product(i, c, p, name, table.Get(row, "urunaciklama"), listPrice, price,
                    table.Has("urundurum") ? table.Get(row, "urundurum") : "", picture));
            }
        }

        if (table.Rows.Count == 0)
        {
            errors.Add(file, 1, "dosyada başlıktan başka satır yok");
        }

        return products;
    }

    private static List<Campaign> ReadCampaigns(ImportSources sources, Errors errors, List<PictureCopy> pictures)
    {
        var file = sources.CampaignsFile!;
        var campaigns = new List<Campaign>();
        if (Table.Open(file, CampaignColumns, null, errors) is not { } table)
        {
            return campaigns;
        }

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in table.Rows)
        {
            if (!table.HasAllFields(row, errors))
            {
                continue;
            }

            var id = table.Get(row, "id").Trim();
            if (!seen.TryAdd(id, row.Line))
            {
                errors.Add(file, row.Line, $"id {id} tekrar kullanılmış (ilk kez satır {seen[id].ToString(CultureInfo.InvariantCulture)})");
            }

            if (OtherPicture(table, row, "resim", PicturePaths.Campaigns, sources.PicturesDir, errors, pictures) is { } picture)
            {
                campaigns.Add(new Campaign(id, picture));
            }
        }

        return campaigns;
    }

    // The last row is not an ad, as in the app's ad list: its picture is the start screen's and its
    // link column holds the shipping fee.
    private static (List<Ad>?, ClosingRow?) ReadAds(ImportSources sources, Errors errors, List<PictureCopy> pictures)
    {
        var file = sources.AdsFile!;
        if (Table.Open(file, AdColumns, null, errors) is not { } table)
        {
            return (null, null);
        }

        if (table.Rows.Count == 0)
        {
            errors.Add(file, 1, "son satır başlangıç resmi ve kargo ücreti olmalı; dosyada başlıktan başka satır yok");
            return (null, null);
        }

        if (table.Rows.Count > MaxAds + 1)
        {
            errors.Add(file, table.Rows[MaxAds].Line,
                $"en çok {MaxAds.ToString(CultureInfo.InvariantCulture)} reklam ve bir kapanış satırı (başlangıç resmi, kargo ücreti) olabilir");
        }

        var ads = new List<Ad>();
        ClosingRow? closing = null;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var r = 0; r < table.Rows.Count; r++)
        {
            var row = table.Rows[r];
            if (!table.HasAllFields(row, errors))
            {
                continue;
            }

            var picture = OtherPicture(table, row, "resim", PicturePaths.Ads, sources.PicturesDir, errors, pictures);
            if (r == table.Rows.Count - 1)
            {
                var fee = Price(table, row, "hedeflink", errors, "kargo ücreti (son satırın 'hedeflink' alanı)");
                if (picture is not null && fee is not null)
                {
                    closing = new ClosingRow(picture, fee);
                }

                continue;
            }

            var id = table.Get(row, "id").Trim();
            if (!seen.TryAdd(id, row.Line))
            {
                errors.Add(file, row.Line, $"id {id} tekrar kullanılmış (ilk kez satır {seen[id].ToString(CultureInfo.InvariantCulture)})");
            }

            if (picture is not null)
            {
                ads.Add(new Ad(id, picture, table.Get(row, "hedeflink").Trim()));
            }
        }

        return (ads, closing);
    }

    private static int? Integer(Table table, CsvRecord row, string column, Errors errors)
    {
        var text = table.Get(row, column).Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        errors.Add(table.File, row.Line, $"'{column}' tam sayı değil: \"{text}\"");
        return null;
    }

    // Kept as written ("49,90"); the app reads a comma or a point as the decimal mark, nothing else.
    private static string? Price(Table table, CsvRecord row, string column, Errors errors, string? what = null)
    {
        var text = table.Get(row, column).Trim();
        if (IsPrice(text))
        {
            return text;
        }

        errors.Add(table.File, row.Line, $"{what ?? "'" + column + "'"} fiyat değil: \"{text}\" (örnek: 49,90)");
        return null;
    }

    public static bool IsPrice(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var mark = text.AsSpan().IndexOfAny(',', '.');
        var whole = mark < 0 ? text.AsSpan() : text.AsSpan(0, mark);
        var fraction = mark < 0 ? ReadOnlySpan<char>.Empty : text.AsSpan(mark + 1);
        return whole.Length is > 0 and <= 9 && IsDigits(whole) && (mark < 0 || (fraction.Length is 1 or 2 && IsDigits(fraction)));
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    // The lists name a product picture without its ".jpg"; a file may give it either way. A name of
    // three characters or fewer means "no picture", as in the app.
    private static string? ProductPicture(Table table, CsvRecord row, string picturesDir, Errors errors, List<PictureCopy> pictures)
    {
        var written = table.Get(row, "resim").Trim();
        var name = written.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ? written[..^4] : written;
        if (name.Length <= 3)
        {
            if (name.Length < written.Length && name.Length > 0)
            {
                errors.Add(table.File, row.Line, $"resim adı \"{written}\" çok kısa; uygulama 3 harften kısa adları resimsiz sayar");
                return null;
            }

            return written;
        }

        if (!IsPlainFileName(name + ".jpg"))
        {
            errors.Add(table.File, row.Line, $"resim adı düz bir dosya adı değil: \"{written}\"");
            return null;
        }

        return CheckPictureFile(table, row, picturesDir, name + ".jpg", PicturePaths.Products, jpegOnly: true, errors, pictures) ? name : null;
    }

    private static string? OtherPicture(Table table, CsvRecord row, string column, string folder, string picturesDir, Errors errors,
        List<PictureCopy> pictures)
    {
        var name = table.Get(row, column).Trim();
        if (name.Length <= 3)
        {
            return name;
        }

        if (!IsPlainFileName(name))
        {
            errors.Add(table.File, row.Line, $"resim adı düz bir dosya adı değil: \"{name}\"");
            return null;
        }

        if (!OtherPictureExtensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            errors.Add(table.File, row.Line, $"resim adı .jpg, .jpeg ya da .png ile bitmeli: \"{name}\"");
            return null;
        }

        return CheckPictureFile(table, row, picturesDir, name, folder, jpegOnly: false, errors, pictures) ? name : null;
    }

    private static bool CheckPictureFile(Table table, CsvRecord row, string picturesDir, string fileName, string folder, bool jpegOnly,
        Errors errors, List<PictureCopy> pictures)
    {
        var source = Path.Combine(picturesDir, fileName);
        if (!File.Exists(source))
        {
            errors.Add(table.File, row.Line, $"resim dosyası yok: {source}");
            return false;
        }

        var (kind, problem) = ReadPicture(source);
        if (problem is not null)
        {
            errors.Add(table.File, row.Line, $"{problem}: {source}");
            return false;
        }

        if (kind is null || (jpegOnly && kind != "jpeg"))
        {
            errors.Add(table.File, row.Line, jpegOnly ? $"resim JPEG değil: {source}" : $"resim JPEG ya da PNG değil: {source}");
            return false;
        }

        pictures.Add(new PictureCopy(source, folder, fileName));
        return true;
    }

    // The picture as the app would take it: a regular file (a FIFO or device named like a picture is never
    // waited on), within the app's size limit, whose header decodes to a size the app would show.
    internal static (string? Kind, string? Problem) ReadPicture(string path)
    {
        using var handle = Pictures.RegularFile.Open(path, followLinks: true);
        if (handle is null)
        {
            return (null, "resim düz bir dosya değil");
        }

        var length = RandomAccess.GetLength(handle);
        if (length > MaxPictureBytes)
        {
            return (null, $"resim {MaxPictureBytes / (1024 * 1024)} MB'tan büyük");
        }

        var bytes = new byte[length];
        if (RandomAccess.Read(handle, bytes, 0) != length)
        {
            return (null, "resim okunamadı");
        }

        var kind = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? "jpeg"
            : bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? "png"
            : null;
        if (kind is null)
        {
            return (null, null);
        }

        using var data = SkiaSharp.SKData.CreateCopy(bytes);
        using var codec = SkiaSharp.SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return (kind, "resim açılamıyor (başlığı bozuk ya da eksik)");
        }

        return (long)codec.Info.Width * codec.Info.Height > MaxPicturePixels
            ? (kind, $"resim {codec.Info.Width.ToString(CultureInfo.InvariantCulture)}×{codec.Info.Height.ToString(CultureInfo.InvariantCulture)} piksel; uygulama en çok {MaxPicturePixels / 1_000_000} milyon pikseli gösterir")
            : (kind, null);
    }

    // The same rule the app applies to a picture name from the server, plus what would not survive
    // a list field or a file system.
    public static bool IsPlainFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length <= 200
            && PictureNames.IsPlain(name)
            && !name.Contains('@', StringComparison.Ordinal)
            && name.Trim() == name
            && Pictures.PictureFolders.IsPlainPictureName(name + ".jpg");
    }

    private static readonly System.Buffers.SearchValues<char> Printable = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, char.MaxValue + 1).Select(c => (char)c).Where(c => !char.IsControl(c) || c is '\t' or '\n' or '\r').ToArray());

    private sealed class Errors
    {
        public List<ImportError> List { get; } = [];

        public void Add(string file, int line, string message)
        {
            if (List.Count < MaxErrors)
            {
                List.Add(new ImportError(file, line, message));
            }
        }
    }

    // One file read whole: its header mapped to column positions, and its rows.
    private sealed class Table
    {
        private readonly Dictionary<string, int> columns;

        private Table(string file, Dictionary<string, int> columns, int width, List<CsvRecord> rows, char separator)
        {
            File = file;
            this.columns = columns;
            Width = width;
            Rows = rows;
            Separator = separator;
        }

        public string File { get; }

        public int Width { get; }

        public char Separator { get; }

        public List<CsvRecord> Rows { get; }

        public static Table? Open(string file, string[] expected, HashSet<string>? optional, Errors errors)
        {
            string text;
            try
            {
                text = StrictUtf8.GetString(System.IO.File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                errors.Add(file, 0, "dosya bulunamadı");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(file, 0, "dosya okunamadı: " + e.Message);
                return null;
            }
            catch (DecoderFallbackException)
            {
                errors.Add(file, 0, "dosya UTF-8 değil; tablo programında \"CSV UTF-8\" olarak kaydedin");
                return null;
            }

            var separator = CsvReader.DetectSeparator(text);
            List<CsvRecord> records;
            try
            {
                records = CsvReader.Parse(text, separator);
            }
            catch (CsvFormatException e)
            {
                errors.Add(file, e.Line, e.Message);
                return null;
            }

            if (records.Count == 0)
            {
                errors.Add(file, 1, "dosya boş; ilk satır sütun adları olmalı: " + string.Join(",", expected));
                return null;
            }

            var header = records[0];
            var columns = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            for (var i = 0; i < header.Fields.Count; i++)
            {
                var name = header.Fields[i].Trim();
                if (name.Length > 0 && !columns.TryAdd(name, i))
                {
                    errors.Add(file, header.Line, $"'{name}' sütunu iki kez var");
                }
            }

            var missing = expected.Where(c => !columns.ContainsKey(c) && optional?.Contains(c) != true).ToList();
            foreach (var column in missing)
            {
                errors.Add(file, header.Line, $"'{column}' sütunu yok");
            }

            return missing.Count > 0 ? null : new Table(file, columns, header.Fields.Count, records.Skip(1).ToList(), separator);
        }

        public bool Has(string column) => columns.ContainsKey(column);

        private bool TextIsStorable(CsvRecord row, Errors errors)
        {
            var ok = true;
            foreach (var (column, index) in columns)
            {
                var text = row.Fields[index];
                var bad = text.AsSpan().IndexOfAnyExcept(Printable);
                if (bad >= 0 && char.IsControl(text[bad]))
                {
                    errors.Add(File, row.Line, $"'{column}' bir denetim karakteri içeriyor (U+{((int)text[bad]).ToString("X4", CultureInfo.InvariantCulture)})");
                    ok = false;
                }
                else if (MaxLength.TryGetValue(column, out var limit) && text.Length > limit)
                {
                    errors.Add(File, row.Line, $"'{column}' {limit.ToString(CultureInfo.InvariantCulture)} karakterden uzun");
                    ok = false;
                }
            }

            return ok;
        }

        public string Get(CsvRecord row, string column) => row.Fields[columns[column]];

        // Every field of the row: a control character (other than a line break or tab, which the lists turn into
        // spaces) or a text longer than its column allows is refused here, before a database could refuse it
        // halfway through the import.
        public bool HasAllFields(CsvRecord row, Errors errors)
        {
            if (row.Fields.Count == Width)
            {
                return TextIsStorable(row, errors);
            }

            var hint = Separator == ',' && row.Fields.Count > Width
                ? "; virgüllü bir fiyat ya da metin tırnak içinde yazılmalı (\"49,90\")"
                : "";
            errors.Add(File, row.Line,
                $"{Width.ToString(CultureInfo.InvariantCulture)} alan bekleniyordu, {row.Fields.Count.ToString(CultureInfo.InvariantCulture)} var{hint}");
            return false;
        }
    }
}
