/*
 * Lets the holder of the owner key take the catalogue out as a workbook and bring an edited one
 * back. Both handlers check the key before they touch the store or the body. LoadAsync turns the
 * body, a workbook or a form of CSV files, into rows per sheet, looks up the pictures those rows
 * name, has CatalogueFiles check the rows into a plan and compares that plan with the stored
 * catalogue. Its answer lists the differences, then the refused rows, and ends with a SON row that
 * holds the change number, or 0 when nothing was stored.
 */
using System.Globalization;
using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Pictures;
using Lunetra.OrderServer.Security;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Lunetra.OrderServer.Commands;

// The owner's spreadsheet of the catalogue: POST /katalog-disa-aktar answers the catalogue as .xlsx; POST
// /katalog-yukle takes such a workbook (the body), previews what it would change and, with uygula=1, applies it in
// one transaction. Its rows pass the import's own checks; its pictures must be on the server already.
public static class CatalogueSheetEndpoints
{
    public const string ExportPath = "/katalog-disa-aktar";
    public const string LoadPath = "/katalog-yukle";
    /// <summary>
    /// 33,554,432 bytes for the whole body, so a CSV form counts all its parts and their headers
    /// against it together.
    /// </summary>
    public const long MaxWorkbookBytes = 32L * 1024 * 1024;
    public const string XlsxType = "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet";

    public static IEndpointRouteBuilder MapCatalogueSheets(this IEndpointRouteBuilder app)
    {
        app.MapPost(ExportPath, ExportAsync);
        app.MapPost(LoadPath, LoadAsync);
        return app;
    }

    private static async Task ExportAsync(HttpContext context, OwnerKey ownerKey, IOrderStore store, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Lunetra.OrderServer.Commands");
        if (!ownerKey.IsOwner(context.Request.Headers.Authorization))
        {
            await RefuseAsync(context, log, "katalog-disa-aktar", StatusCodes.Status401Unauthorized, "0", "refused: no valid owner key").ConfigureAwait(false);
            return;
        }

        var catalogue = await store.ReadCatalogueAsync(context.RequestAborted).ConfigureAwait(false);
        // The workbook is complete in memory before the response is touched: its exact length can
        // go into the header, and a failure while building it comes before any byte is sent.
        var workbook = CatalogueWorkbook.Write(catalogue);
        CommandEndpoint.LogCommand(log, "katalog-disa-aktar", "xlsx",
            string.Create(CultureInfo.InvariantCulture, $"{catalogue.Products.Count} products, {workbook.Length} bytes"));
        context.Response.ContentType = XlsxType;
        context.Response.Headers.ContentDisposition = "attachment; filename=\"katalog.xlsx\"";
        context.Response.ContentLength = workbook.Length;
        await context.Response.Body.WriteAsync(workbook, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task LoadAsync(HttpContext context, OwnerKey ownerKey, IOrderStore store, CataloguePictures pictures, ILoggerFactory loggers)
    {
        const string Command = "katalog-yukle";
        var log = loggers.CreateLogger("Lunetra.OrderServer.Commands");
        if (!ownerKey.IsOwner(context.Request.Headers.Authorization))
        {
            await RefuseAsync(context, log, Command, StatusCodes.Status401Unauthorized, "0", "refused: no valid owner key").ConfigureAwait(false);
            return;
        }

        var content = await RequestBody.ReadAsync(context, MaxWorkbookBytes).ConfigureAwait(false);
        if (content is null)
        {
            await RefuseAsync(context, log, Command, StatusCodes.Status413PayloadTooLarge, "0", "body larger than the limit").ConfigureAwait(false);
            return;
        }

        // The content type alone picks the reader. multipart/form-data, in any letter case, goes
        // the CSV way; everything else, a missing or unparsable type included, is read as a
        // workbook.
        var csv = MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var type)
            && type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase);
        IReadOnlyDictionary<string, IReadOnlyList<CsvRecord>>? sheets;
        // Stays null for a workbook. For CSV it keeps the separator found in each file under its
        // sheet name, for ReadSheets.
        Dictionary<string, char>? separators = null;
        string? unreadable;
        var fileName = "katalog.xlsx";
        if (csv)
        {
            // A boundary may arrive in quotes that are no part of it. A missing one becomes an
            // empty string, for which CsvFilesAsync returns null.
            var files = await CsvFilesAsync(content, HeaderUtilities.RemoveQuotes(type!.Boundary).ToString()).ConfigureAwait(false);
            if (files is null)
            {
                await RefuseAsync(context, log, Command, StatusCodes.Status400BadRequest,
                    CatalogueCommands.Refusal("dosya", "CSV dosyaları okunamadı"), "not a multipart body of CSV files").ConfigureAwait(false);
                return;
            }

            var read = new Dictionary<string, IReadOnlyList<CsvRecord>>(StringComparer.Ordinal);
            separators = [];
            var broken = new RowWriter();
            foreach (var (sheet, bytes) in files)
            {
                // The loop goes on after a broken file, so one answer names the trouble in each
                // file that failed.
                var (records, separator, error) = CatalogueFiles.ReadCsv(sheet + ".csv", bytes);
                if (error is not null)
                {
                    broken.Field("R").Field(sheet).Field(error.Line).Field(ListText.Field(error.Message)).EndRow();
                }
                else
                {
                    read[sheet] = records!;
                    separators[sheet] = separator;
                }
            }

            // A file that does not read as CSV leaves nothing to compare: its reason alone is the preview.
            if (broken.Rows > 0)
            {
                // Ends like a preview: the 0 says that no change was stored.
                broken.Field("SON").Field(0).EndRow();
                CommandEndpoint.LogCommand(log, Command, "preview", "unreadable CSV files");
                await CommandEndpoint.AnswerAsync(context, broken.ToUtf8()).ConfigureAwait(false);
                return;
            }

            (sheets, unreadable, fileName) = (read, read.ContainsKey(PicturePaths.Products) ? null : $"'{PicturePaths.Products}.csv' dosyası yok", "katalog.csv");
        }
        else
        {
            sheets = CatalogueWorkbook.Read(content, out unreadable);
        }

        // Only the products sheet is required. The other two are handed on as null when they are
        // absent.
        if (sheets is null || !sheets.TryGetValue(PicturePaths.Products, out var productRows))
        {
            await RefuseAsync(context, log, Command, StatusCodes.Status400BadRequest,
                CatalogueCommands.Refusal("dosya", unreadable ?? $"'{PicturePaths.Products}' sayfası yok"), unreadable ?? "no products sheet").ConfigureAwait(false);
            return;
        }

        // The pictures the rows name, looked up once each before the rows are checked.
        var known = new Dictionary<(string, string), bool>();
        // ReadSheets asks about pictures through a synchronous callback, while ExistsAsync has to
        // be awaited, so the answers are collected beforehand. A pair that is not in the
        // dictionary counts as a missing picture.
        foreach (var (folder, name) in PictureNames(sheets))
        {
            known[(folder, name)] = await pictures.ExistsAsync(folder, name, context.RequestAborted).ConfigureAwait(false);
        }

        var plan = CatalogueFiles.ReadSheets(fileName, productRows, sheets.GetValueOrDefault(PicturePaths.Campaigns),
            sheets.GetValueOrDefault(PicturePaths.Ads), (folder, name) => known.GetValueOrDefault((folder, name)), separators);
        var stored = await store.ReadCatalogueAsync(context.RequestAborted).ConfigureAwait(false);
        // Compared even when the plan has errors, so a preview shows the changes beside the rows
        // that were refused.
        var differences = CatalogueDiff.Between(stored, plan.Products, plan.Campaigns, plan.Ads, plan.Closing);
        var rows = new RowWriter();
        foreach (var d in differences)
        {
            rows.Field(d.Kind).Field(d.Sheet).Field(ListText.Field(d.Key)).Field(ListText.Field(d.What)).EndRow();
        }

        foreach (var e in plan.Errors)
        {
            // Only the last word of File goes into the row: "katalog.xlsx urunler" would give
            // "urunler", and a name without a space stays whole.
            var (sheet, line) = (e.File.Split(' ')[^1], e.Line);
            rows.Field("R").Field(sheet).Field(line).Field(ListText.Field(e.Message)).EndRow();
        }

        // Counts the differences by kind: E added, D changed, S deleted. Two E and one S give "2
        // eklendi, 0 değişti, 1 silindi". The same text goes to the log and, when the load is
        // applied, to the store.
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{differences.Count(d => d.Kind == "E")} eklendi, {differences.Count(d => d.Kind == "D")} değişti, {differences.Count(d => d.Kind == "S")} silindi");
        long changeId = 0;
        // All three must hold: the query asks for it, the plan is valid and something differs.
        // Otherwise changeId stays 0 and the answer is a preview.
        if (context.Request.Query["uygula"] == "1" && plan.IsValid && differences.Count > 0)
        {
            // The store is handed a whole catalogue, so each part the plan leaves null is filled
            // in from what is stored now and keeps its value.
            var catalogue = new Catalogue(plan.Products, plan.Campaigns ?? stored.Campaigns, plan.Ads ?? stored.Ads, plan.Closing ?? stored.Closing);
            // Runs without the request's token, so a client that goes away does not break off a
            // load that has begun. The cast requires the store to implement ICatalogueStore as
            // well.
            changeId = await ((ICatalogueStore)store).LoadCatalogueAsync(catalogue, summary, CatalogueCommands.Device(context), CancellationToken.None)
                .ConfigureAwait(false);
        }

        rows.Field("SON").Field(changeId).EndRow();
        CommandEndpoint.LogCommand(log, Command, changeId == 0 ? "preview" : "1", string.Create(CultureInfo.InvariantCulture,
            $"{summary}, {plan.Errors.Count} refused rows{(changeId == 0 ? "" : ", change record " + changeId.ToString(CultureInfo.InvariantCulture))}"));
        await CommandEndpoint.AnswerAsync(context, rows.ToUtf8()).ConfigureAwait(false);
    }

    // The import's three files as the parts of a form: named urunler, kampanyalar and reklamlar, each a CSV file's
    // bytes. Null when the body is no such form; a part of another name is ignored.
    private static async Task<List<(string Sheet, byte[] Bytes)>?> CsvFilesAsync(byte[] content, string boundary)
    {
        // An empty boundary cannot divide a body, and one over 200 characters is refused before a
        // reader is made for it.
        if (boundary.Length is 0 or > 200)
        {
            return null;
        }

        var files = new List<(string, byte[])>();
        var reader = new MultipartReader(boundary, new MemoryStream(content));
        try
        {
            while (await reader.ReadNextSectionAsync().ConfigureAwait(false) is { } section)
            {
                // Passes over a part without a readable disposition, one whose name is not a
                // sheet's, and one whose name was already taken: of two parts named urunler the
                // first counts.
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || HeaderUtilities.RemoveQuotes(disposition.Name).ToString() is not ({ } name and (PicturePaths.Products or PicturePaths.Campaigns or PicturePaths.Ads))
                    || files.Any(f => f.Item1 == name))
                {
                    continue;
                }

                using var bytes = new MemoryStream();
                await section.Body.CopyToAsync(bytes).ConfigureAwait(false);
                files.Add((name, bytes.ToArray()));
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A form cut short or with broken part headers.
            return null;
        }

        // A form with none of the three names gives an empty list, not null. LoadAsync then
        // refuses it because the products file is missing.
        return files;
    }

    /// <summary>
    /// Finds each sheet's resim column through its header row and yields the file names that pass
    /// the picture rules. Values that break a rule or give no file name are left out, so they are
    /// not looked up.
    /// </summary>
    private static IEnumerable<(string Folder, string Name)> PictureNames(IReadOnlyDictionary<string, IReadOnlyList<CsvRecord>> sheets)
    {
        foreach (var (sheet, folder) in new[] { (PicturePaths.Products, PicturePaths.Products), (PicturePaths.Campaigns, PicturePaths.Campaigns),
                     (PicturePaths.Ads, PicturePaths.Ads) })
        {
            if (!sheets.TryGetValue(sheet, out var rows) || rows.Count == 0)
            {
                continue;
            }

            // Gives -1 when the sheet has no such column, and the filter below then lets no row
            // through. The filter also drops rows too short to reach the column.
            var column = rows[0].Fields.ToList().FindIndex(f => f.Trim().Equals("resim", StringComparison.OrdinalIgnoreCase));
            foreach (var row in rows.Skip(1).Where(r => column >= 0 && column < r.Fields.Count))
            {
                // Products have a picture rule of their own, campaigns and ads share the other.
                // Null means no problem, and the file name comes back through the last out
                // parameter.
                var problem = folder == PicturePaths.Products
                    ? CatalogueRules.ProductPicture(row.Fields[column], out _, out var file)
                    : CatalogueRules.OtherPicture(row.Fields[column], out _, out file);
                if (problem is null && file is not null)
                {
                    yield return (folder, file);
                }
            }
        }
    }

    /// <summary>
    /// The detail goes to the log only, the answer to the client. The status has to be set before
    /// AnswerAsync, because writing the body starts the response.
    /// </summary>
    private static Task RefuseAsync(HttpContext context, ILogger log, string command, int status, string answer, string detail)
    {
        CommandEndpoint.LogCommand(log, command, status.ToString(CultureInfo.InvariantCulture), detail);
        context.Response.StatusCode = status;
        return CommandEndpoint.AnswerAsync(context, answer);
    }
}
