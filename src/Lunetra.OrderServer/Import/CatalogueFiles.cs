/*
 * Turns product, campaign and ad lists into an ImportPlan, or into a list of row-numbered errors,
 * without writing anything. Read takes files from disk and ReadSheets takes rows already parsed;
 * both build Table objects, run the same three list readers over them and differ mainly in the
 * PictureCheck they pass in. A Table maps header names to positions and vets a row's field count
 * and text, after which CatalogueRules judges the values. One Errors collector is shared through
 * the whole run, so reading goes on after a bad row and a single pass reports many problems. The
 * plan's lists are complete only when IsValid is true.
 */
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

/// <summary>
/// Only the products file is required. All three lists take their pictures from the one
/// PicturesDir, and the list a picture belongs to decides its target folder later.
/// </summary>
public sealed record ImportSources(string ProductsFile, string? CampaignsFile, string? AdsFile, string PicturesDir);

// What a set of files holds once every row has passed; a part whose file was not given is null.
public sealed record ImportPlan(
    IReadOnlyList<Product> Products, IReadOnlyList<Campaign>? Campaigns, IReadOnlyList<Ad>? Ads, ClosingRow? Closing,
    IReadOnlyList<PictureCopy> Pictures, IReadOnlyList<ImportError> Errors)
{
    /// <summary>
    /// Check this before using the lists. Rows that passed are kept even when others failed, and
    /// Ads and Closing can also be null because the ads file was given but could not be used.
    /// </summary>
    public bool IsValid => Errors.Count == 0;
}

// Reads and checks the catalogue files as a whole before anything is written, so a file with one
// bad row changes nothing. Column names are the field names of the lists.
public static class CatalogueFiles
{
    /// <summary>
    /// Errors past this count are dropped silently. IsValid still holds, since one kept error is
    /// enough to make it false.
    /// </summary>
    public const int MaxErrors = 100;
    /// <summary>
    /// Does not count the closing row, so an ads list may have four rows: three ads and the closing
    /// one.
    /// </summary>
    public const int MaxAds = 3;

    /// <summary>
    /// Columns are found by header name, so a file may order them freely; this order shows only in
    /// the error texts.
    /// </summary>
    public static readonly string[] ProductColumns =
        ["id", "kategoriID", "urunID", "urunisim", "urunaciklama", "urunilkfiyat", "urunfiyat", "urundurum", "resim", "omurGun", "satista"];

    public static readonly string[] CampaignColumns = ["id", "resim"];

    public static readonly string[] AdColumns = ["id", "resim", "hedeflink"];

    // The app keeps no state of its own for a product, a lifetime is optional and a product is on sale unless
    // marked otherwise, so a file may leave these columns out.
    private static readonly HashSet<string> OptionalProductColumns = new(StringComparer.OrdinalIgnoreCase) { "urundurum", "omurGun", "satista" };

    // What the app shows: a picture file of at most 8 MB whose header names at most 16 million pixels.
    public const long MaxPictureBytes = 8L * 1024 * 1024;
    public const long MaxPicturePixels = 16_000_000;

    /// <summary>
    /// Throws on bytes that are not UTF-8 instead of putting replacement characters in their place.
    /// A Turkish file saved in Windows-1254, where "ş" is the single byte 0xFE, is therefore
    /// refused rather than imported with damaged names.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Problems in the data come back in the plan's Errors, not as exceptions. The progress
    /// callback covers the product rows only.
    /// </summary>
    public static ImportPlan Read(ImportSources sources, Action<int, int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var errors = new Errors();
        var pictures = new List<PictureCopy>();
        // A missing folder does not stop the run, so the lists' other problems are still found.
        // Rows that name a picture will then also report their file as missing.
        if (!Directory.Exists(sources.PicturesDir))
        {
            errors.Add(sources.PicturesDir, 0, "resim klasörü bulunamadı");
        }

        // Captures errors and pictures, so a picture that passes is queued for copying as a side
        // effect of checking its row.
        PictureCheck check = (table, row, folder, fileName, jpegOnly) =>
            CheckPictureFile(table, row, sources.PicturesDir, fileName, folder, jpegOnly, errors, pictures);
        // Products, campaigns and ads are read in this order, and errors keep it; with the cap on
        // errors, a bad products file can crowd out those of the later lists.
        var products = ReadProducts(Table.Open(sources.ProductsFile, ProductColumns, OptionalProductColumns, errors), errors, check, progress);
        var campaigns = sources.CampaignsFile is null ? null : ReadCampaigns(Table.Open(sources.CampaignsFile, CampaignColumns, null, errors), errors, check);
        var (ads, closing) = sources.AdsFile is null ? (null, null) : ReadAds(Table.Open(sources.AdsFile, AdColumns, null, errors), errors, check);
        return new ImportPlan(products, campaigns, ads, closing, pictures, errors.List);
    }

    // Sheets already read into rows (a workbook's), whose pictures the server holds already: hasPicture says whether
    // it has that file in that folder. A sheet that is null was not given.
    public static ImportPlan ReadSheets(string name, IReadOnlyList<CsvRecord> products, IReadOnlyList<CsvRecord>? campaigns,
        IReadOnlyList<CsvRecord>? ads, Func<string, string, bool> hasPicture, IReadOnlyDictionary<string, char>? separators = null)
    {
        // A sheet with no entry counts as tab-separated. The separator is not used for parsing
        // here, only to decide whether a wrong field count earns the hint about unquoted commas.
        char Separator(string sheet) => separators?.GetValueOrDefault(sheet, '\t') ?? '\t';
        ArgumentNullException.ThrowIfNull(products);
        ArgumentNullException.ThrowIfNull(hasPicture);
        var errors = new Errors();
        // The jpegOnly flag is ignored and nothing is queued for copying: the picture only has to
        // be present, which is why the plan below gets an empty picture list.
        PictureCheck check = (table, row, folder, fileName, _) =>
        {
            if (hasPicture(folder, fileName))
            {
                return true;
            }

            errors.Add(table.File, row.Line, $"resim sunucuda yok: {folder}/{fileName}; önce resmi yükleyin");
            return false;
        };
        var productList = ReadProducts(Table.From(name + " " + PicturePaths.Products, products, ProductColumns, OptionalProductColumns, errors,
            Separator(PicturePaths.Products)), errors, check, null);
        var campaignList = campaigns is null ? null : ReadCampaigns(Table.From(name + " " + PicturePaths.Campaigns, campaigns, CampaignColumns, null, errors,
            Separator(PicturePaths.Campaigns)), errors, check);
        var (adList, closing) = ads is null ? (null, null) : ReadAds(Table.From(name + " " + PicturePaths.Ads, ads, AdColumns, null, errors, Separator(PicturePaths.Ads)), errors, check);
        return new ImportPlan(productList, campaignList, adList, closing, [], errors.List);
    }

    // A CSV file's bytes as the import reads a file: UTF-8, the separator read off its header. Null with the reason
    // (and its line) when it cannot be read.
    public static (IReadOnlyList<CsvRecord>? Records, char Separator, ImportError? Error) ReadCsv(string file, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (null, ',', new ImportError(file, 0, NotUtf8));
        }

        var separator = CsvReader.DetectSeparator(text);
        try
        {
            // The separator is returned with the records because ReadSheets needs it again for its
            // field-count hint.
            return (CsvReader.Parse(text, separator), separator, null);
        }
        catch (CsvFormatException e)
        {
            return (null, separator, new ImportError(file, e.Line, e.Message));
        }
    }

    private const string NotUtf8 = "dosya UTF-8 değil; tablo programında \"CSV UTF-8\" olarak kaydedin";

    /// <summary>
    /// Returns false only after adding an error for the row, so callers drop the row without
    /// reporting it a second time.
    /// </summary>
    private delegate bool PictureCheck(Table table, CsvRecord row, string folder, string fileName, bool jpegOnly);

    /// <summary>
    /// A null table means its error has already been recorded, so the empty result needs no further
    /// message.
    /// </summary>
    private static List<Product> ReadProducts(Table? opened, Errors errors, PictureCheck check, Action<int, int>? progress)
    {
        var products = new List<Product>();
        if (opened is not { } table)
        {
            return products;
        }

        var file = table.File;

        // Keeps the first line of an id, so a third use also points back to the first one and not
        // to the second.
        var firstLineOfId = new Dictionary<int, int>();
        var done = 0;
        foreach (var row in table.Rows)
        {
            // Called before the row is checked, so refused rows count too and the last call
            // reports the full total.
            progress?.Invoke(++done, table.Rows.Count);
            if (!table.HasAllFields(row, errors))
            {
                continue;
            }

            var problems = new List<FieldProblem>();
            // A column the file lacks is passed as null, not as empty text. That lets the rules
            // apply a default, such as on sale when "satista" is absent, where an empty "satista"
            // field would be an error.
            var checkedProduct = CatalogueRules.Product(column => table.Has(column) ? table.Get(row, column) : null, problems);
            foreach (var problem in problems)
            {
                errors.Add(file, row.Line, problem.Message);
            }

            // Runs even when the row failed another check, so a clash with a refused row is still
            // reported. Ids are compared as numbers: "7", "+7" and "07" are the same id. Text that
            // does not parse is skipped, as the rules above have already reported it.
            if (table.Has("id") && int.TryParse(table.Get(row, "id").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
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

            // The picture is looked up only once the fields have passed, and a product without one
            // skips the check. A row with a repeated id is still added here; its error makes the
            // plan invalid.
            if (checkedProduct is not null && (checkedProduct.PictureFile is null
                || check(table, row, PicturePaths.Products, checkedProduct.PictureFile, jpegOnly: true)))
            {
                products.Add(checkedProduct.Product);
            }
        }

        // An empty product list is an error, whereas a campaigns file with only its header gives
        // an empty list.
        if (table.Rows.Count == 0)
        {
            errors.Add(file, 1, "dosyada başlıktan başka satır yok");
        }

        return products;
    }

    private static List<Campaign> ReadCampaigns(Table? opened, Errors errors, PictureCheck check)
    {
        var campaigns = new List<Campaign>();
        if (opened is not { } table)
        {
            return campaigns;
        }

        var file = table.File;

        // Campaign ids are text compared exactly after trimming, so "7" and "07" are two different
        // ids, unlike in the products list.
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

            // Null means refused. A name of three characters or fewer, even an empty one, is not
            // null and gives a campaign without a picture.
            if (OtherPicture(table, row, "resim", PicturePaths.Campaigns, errors, check) is { } picture)
            {
                campaigns.Add(new Campaign(id, picture));
            }
        }

        return campaigns;
    }

    // The last row is not an ad, as in the app's ad list: its picture is the start screen's and its
    // link column holds the shipping fee.
    private static (List<Ad>?, ClosingRow?) ReadAds(Table? opened, Errors errors, PictureCheck check)
    {
        if (opened is not { } table)
        {
            return (null, null);
        }

        var file = table.File;

        if (table.Rows.Count == 0)
        {
            errors.Add(file, 1, "son satır başlangıç resmi ve kargo ücreti olmalı; dosyada başlıktan başka satır yok");
            return (null, null);
        }

        // With five rows the error names the fourth, Rows[3], which is the first ad too many.
        // Reading continues, so problems inside the rows are reported as well.
        if (table.Rows.Count > MaxAds + 1)
        {
            errors.Add(file, table.Rows[MaxAds].Line,
                $"en çok {MaxAds.ToString(CultureInfo.InvariantCulture)} reklam ve bir kapanış satırı (başlangıç resmi, kargo ücreti) olabilir");
        }

        var ads = new List<Ad>();
        ClosingRow? closing = null;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        // Counts by index because the closing row is known only by being last. A single row is
        // therefore the closing row, and the ads list is empty.
        for (var r = 0; r < table.Rows.Count; r++)
        {
            var row = table.Rows[r];
            if (!table.HasAllFields(row, errors))
            {
                continue;
            }

            var picture = OtherPicture(table, row, "resim", PicturePaths.Ads, errors, check);
            // The closing row takes its picture from the ads folder like the ads before it, but
            // its id is left out of the duplicate check. If either its picture or its fee is
            // refused, closing stays null.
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

    /// <summary>
    /// Returns the trimmed text as written, so "49,90" stays "49,90", or null once the error is
    /// recorded. The optional label replaces the column name in the message, for a column whose
    /// name does not tell what it holds.
    /// </summary>
    private static string? Price(Table table, CsvRecord row, string column, Errors errors, string? what = null)
    {
        if (CatalogueRules.Price(column, table.Get(row, column), out var price, what) is { } problem)
        {
            errors.Add(table.File, row.Line, problem);
            return null;
        }

        return price;
    }

    private static string? OtherPicture(Table table, CsvRecord row, string column, string folder, Errors errors, PictureCheck check)
    {
        if (CatalogueRules.OtherPicture(table.Get(row, column), out var name, out var file) is { } problem)
        {
            errors.Add(table.File, row.Line, problem);
            return null;
        }

        // No file means a name too short to be a picture, which is returned as it stands without a
        // lookup.
        return file is null || check(table, row, folder, file, jpegOnly: false) ? name : null;
    }

    private static bool CheckPictureFile(Table table, CsvRecord row, string picturesDir, string fileName, string folder, bool jpegOnly,
        Errors errors, List<PictureCopy> pictures)
    {
        // Path.Combine drops the folder when the second part is rooted, so this relies on fileName
        // having passed CatalogueRules.IsPlainFileName first.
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

        // A null kind without a problem is how ReadPicture says the file is neither JPEG nor PNG.
        // Product pictures must be JPEG, because the lists name them without their ".jpg".
        if (kind is null || (jpegOnly && kind != "jpeg"))
        {
            errors.Add(table.File, row.Line, jpegOnly ? $"resim JPEG değil: {source}" : $"resim JPEG ya da PNG değil: {source}");
            return false;
        }

        // Queued only after the checks above. Two rows sharing a picture queue it twice.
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

        // Measured on the open handle, before the buffer is allocated, so the limit bounds the
        // memory used. Exactly 8,388,608 bytes still passes.
        var length = RandomAccess.GetLength(handle);
        if (length > MaxPictureBytes)
        {
            return (null, $"resim {MaxPictureBytes / (1024 * 1024)} MB'tan büyük");
        }

        var bytes = new byte[length];
        // A short read, for instance when the file shrinks meanwhile, is refused rather than
        // checked with a tail of zero bytes.
        if (RandomAccess.Read(handle, bytes, 0) != length)
        {
            return (null, "resim okunamadı");
        }

        // Judged by the leading bytes and not by the extension: a PNG named "a.jpg" is "png", and
        // is refused for a product.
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

        // The cast comes before the multiplication because int would overflow: 65535×65535 would
        // wrap to -131071 and pass the limit. 4000×4000 is exactly 16,000,000 and is accepted.
        return (long)codec.Info.Width * codec.Info.Height > MaxPicturePixels
            ? (kind, $"resim {codec.Info.Width.ToString(CultureInfo.InvariantCulture)}×{codec.Info.Height.ToString(CultureInfo.InvariantCulture)} piksel; uygulama en çok {MaxPicturePixels / 1_000_000} milyon pikseli gösterir")
            : (kind, null);
    }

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

        /// <summary>
        /// The header's full field count, unnamed columns included; a row must match it exactly.
        /// </summary>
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
                // Both exceptions derive from IOException, so this handler has to stand before the
                // general one below.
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
                errors.Add(file, 0, NotUtf8);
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

            return From(file, records, expected, optional, errors, separator);
        }

        public static Table? From(string file, IReadOnlyList<CsvRecord> records, string[] expected, HashSet<string>? optional, Errors errors,
            char separator = '\t')
        {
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
                // A blank header cell gets no name but keeps its position: "id,,resim" maps id to
                // 0 and resim to 2, with a width of 3. For a repeated name the first position
                // stays in use, and the error makes the plan invalid.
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

            // Without a required column no rows are read, so a header mistake is not repeated as
            // an error on row after row.
            return missing.Count > 0 ? null : new Table(file, columns, header.Fields.Count, [.. records.Skip(1)], separator);
        }

        public bool Has(string column) => columns.ContainsKey(column);

        private bool TextIsStorable(CsvRecord row, Errors errors)
        {
            var ok = true;
            // Goes through the columns the header names, including ones the lists do not know, and
            // reports all of a row's bad fields rather than stopping at the first.
            foreach (var (column, index) in columns)
            {
                if (CatalogueRules.Storable(column, row.Fields[index]) is { } problem)
                {
                    errors.Add(File, row.Line, problem);
                    ok = false;
                }
            }

            return ok;
        }

        /// <summary>
        /// Call only after HasAllFields has accepted the row, and with a column the header has;
        /// otherwise an index or key lookup throws.
        /// </summary>
        public string Get(CsvRecord row, string column) => row.Fields[columns[column]];

        // Every field of the row: a control character (other than a line break or tab, which the lists turn into
        // spaces) or a text longer than its column allows is refused here, before a database could refuse it
        // halfway through the import.
        public bool HasAllFields(CsvRecord row, Errors errors)
        {
            // The count comes first because the text check indexes fields by header position and
            // would run past the end of a short row.
            if (row.Fields.Count == Width)
            {
                return TextIsStorable(row, errors);
            }

            // In a comma-separated file an unquoted 49,90 splits in two, so an 11-column row
            // arrives with 12 fields. The hint is given only for that pattern, too many fields
            // with a comma separator.
            var hint = Separator == ',' && row.Fields.Count > Width
                ? "; virgüllü bir fiyat ya da metin tırnak içinde yazılmalı (\"49,90\")"
                : "";
            errors.Add(File, row.Line,
                $"{Width.ToString(CultureInfo.InvariantCulture)} alan bekleniyordu, {row.Fields.Count.ToString(CultureInfo.InvariantCulture)} var{hint}");
            return false;
        }
    }
}
