/*
 * Runs the export command on the storage of a live server and reads the written file back, as csv
 * through Sep and as xlsx through MiniExcel. Orders go in through the server's own "siparisekle"
 * command, and SQL then sets states that the tests do not reach by command. The export runs while
 * the server is still up, pointed at the same storage: the connection string for Postgres, the
 * data directory otherwise. The last test needs no server and pins the exit codes 2 and 1 for a
 * wrong call and a missing database.
 */
using System.Text;
using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using nietras.SeparatedValues;

namespace Lunetra.OrderServer.Tests.Export;

[OnEachDatabase]
public sealed class ExportCommandTests
{
    /// <summary>
    /// Read anew at each use, so a test follows the database that the suite is running on at that
    /// moment.
    /// </summary>
    private static TestBackend Backend => SuiteBackend.Current;

    [BackendFact]
    public async Task Every_order_line_is_written_as_a_spreadsheet_reads_it_with_Turkish_letters_intact()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Only product 12 is in the catalogue, so an order line for product 7 has no name to look
        // up and must still be exported, with an empty product cell.
        await server.Store.ReplaceCatalogueAsync(new Catalogue([new Product(1, 1, 12, "Şık Göz Kalemi", "", "1", "1", "1", "a.jpg")], [], [],
            new ClosingRow("", "0")), CancellationToken.None);
        // The two lists run in parallel, each item ended by "@": "12@7@" with "2@1@" is two of
        // product 12 and one of product 7, which gives two rows for one order. The name holds the
        // separator and quotes, so it survives only if the field is quoted.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("Ç1", "12@7@", "2@1@", name: "Işıl Öztürk; \"Gül\"")));
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            RunningServer.OrderFields("Ç2", "12@", "4@", name: "=HYPERLINK(\"http://x\")", phone: "+90 532 111 22 33", address: "Üsküdar\nİstanbul")));
        // Status 9 must come out as "İptal"; Ç1 keeps the status it was stored with and shows
        // "Yeni".
        await server.Database.ExecuteAsync("UPDATE orders SET status = '9' WHERE order_number = 'Ç2'", Path.Combine(server.DataDir, "lunetra.db"));
        // Only Ç1 is marked paid, so the two orders cover both "Evet" and "Hayır".
        await server.Database.ExecuteAsync("UPDATE orders SET paid = 1 WHERE order_number = 'Ç1'", Path.Combine(server.DataDir, "lunetra.db"));

        var file = Path.Combine(server.DataDir, "siparisler.csv");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // A connection string means Postgres; null means the database is a file in the data
        // directory, and the export finds it from there.
        string[] storage = server.Database.ConnectionString is { } pg ? ["--postgres", pg] : ["--data-dir", server.DataDir];
        Assert.Equal(0, await ExportCommand.RunAsync(["--out", file, .. storage], output, errors));
        // Two orders but three lines: Ç1 has two products and Ç2 one.
        Assert.Contains("2 sipariş, 3 ürün satırı", output.ToString(), StringComparison.Ordinal);

        var bytes = await File.ReadAllBytesAsync(file);
        // The UTF-8 byte order mark, by which a spreadsheet knows the encoding and shows the
        // Turkish letters rightly. It is cut off below before the header is compared.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        // Unescape takes off the outer quotes and halves doubled ones, so the cells compare with
        // the plain text that was ordered. Without it the name of Ç1 would come back still quoted.
        using var reader = Sep.Reader(o => o with { Unescape = true }).From(new MemoryStream(bytes));
        // Fields are separated by ";", as Turkish spreadsheets expect.
        Assert.StartsWith(string.Join(';', OrderCsv.Columns), Encoding.UTF8.GetString(bytes[3..]), StringComparison.Ordinal);
        // Each cell is copied to a string inside the callback, because a Sep row is only a view on
        // the reader's buffer and is gone once the reader moves on.
        var rows = reader.Enumerate(r => (No: r["Sipariş No"].ToString(), Name: r["Müşteri"].ToString(), Phone: r["Telefon"].ToString(),
            Address: r["Adres"].ToString(), Paid: r["Ödendi"].ToString(), State: r["Durum"].ToString(), Total: r["Toplam (TL)"].ToString(),
            Code: r["Ürün No"].ToString(), Product: r["Ürün"].ToString(), Qty: r["Adet"].ToString())).ToList();
        // One row per order line, with the order's own cells repeated on each. The total 129,70 is
        // therefore the order's and stands twice for Ç1; it must not be summed over rows.
        Assert.Equal(
        [
            ("Ç1", "Işıl Öztürk; \"Gül\"", "05321234567", "Atatürk Cad. No:5 Kadıköy/İstanbul", "Evet", "Yeni", "129,70", "12", "Şık Göz Kalemi", "2"),
            ("Ç1", "Işıl Öztürk; \"Gül\"", "05321234567", "Atatürk Cad. No:5 Kadıköy/İstanbul", "Evet", "Yeni", "129,70", "7", "", "1"),
            // The server keeps no line break in a field, and a formula stays text.
            ("Ç2", "'=HYPERLINK(\"http://x\")", "+90 532 111 22 33", "Üsküdar İstanbul", "Hayır", "İptal", "129,70", "12", "Şık Göz Kalemi", "4"),
        ], rows);
    }

    [BackendFact]
    public async Task The_xlsx_export_keeps_phones_and_order_numbers_as_text_amounts_as_numbers_and_dates_as_dates()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(new Catalogue([new Product(1, 1, 12, "Şık Göz Kalemi", "", "1", "1", "1", "a.jpg")], [], [],
            new ClosingRow("", "0")), CancellationToken.None);
        // The leading zeros of "0042" and of the phone would be lost if either cell were written
        // as a number.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("0042", "12@", "2@", phone: "05321234567")));
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            RunningServer.OrderFields("Ç2", "12@", "1@", name: "=HYPERLINK(\"http://x\")", phone: "+905321112233", total: "49,90")));
        // As an older server stored a date the app wrote its own way.
        await server.Database.ExecuteAsync("UPDATE orders SET order_date = 'dün' WHERE order_number = 'Ç2'", Path.Combine(server.DataDir, "lunetra.db"));

        var file = Path.Combine(server.DataDir, "siparisler.xlsx");
        // The same choice of storage as in the csv test; the ".xlsx" ending of the target is the
        // only difference in the arguments.
        string[] storage = server.Database.ConnectionString is { } pg ? ["--postgres", pg] : ["--data-dir", server.DataDir];
        Assert.Equal(0, await ExportCommand.RunAsync(["--out", file, .. storage], TextWriter.Null, TextWriter.Null));

        // The first row becomes the keys of each dictionary, so two orders of one line each leave
        // two rows.
        var rows = MiniExcelLibs.MiniExcel.Query(file, useHeaderRow: true).Cast<IDictionary<string, object?>>().ToList();
        Assert.Equal(2, rows.Count);
        // Compares the order of the columns too: both formats share the one list in OrderCsv.
        Assert.Equal(OrderCsv.Columns, rows[0].Keys);
        // The cells come back as objects, so a numeric cell would not equal the string even if it
        // showed the same digits.
        Assert.Equal(("0042", "05321234567", "+905321112233"), (rows[0]["Sipariş No"], rows[0]["Telefon"], rows[1]["Telefon"]));
        // Convert accepts whichever numeric type the reader hands back, but it would also parse
        // text; the type check below is what proves that the cell is a number.
        Assert.Equal(129.70m, Convert.ToDecimal(rows[0]["Toplam (TL)"], System.Globalization.CultureInfo.InvariantCulture));
        // The total was sent with a decimal comma, "49,90", and must arrive as 49.90 rather than
        // 4990.
        Assert.Equal(49.90m, Convert.ToDecimal(rows[1]["Toplam (TL)"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.IsNotType<string>(rows[0]["Toplam (TL)"]);
        // Equal only if the cell comes back as a DateTime; the same moment written as text would
        // fail.
        Assert.Equal(new DateTime(2024, 3, 5, 14, 20, 0), rows[0]["Tarih"]);
        // A date some client wrote its own way stays as it was written; a name that looks like a formula is text.
        Assert.Equal(("dün", "=HYPERLINK(\"http://x\")"), (rows[1]["Tarih"], rows[1]["Müşteri"]));
        // An xlsx file is a zip of XML parts. The sheet itself is opened because the reader above
        // gives a cell's value and not whether a formula stands behind it.
        using var zip = System.IO.Compression.ZipFile.OpenRead(file);
        var sheet = zip.Entries.Single(e => e.FullName.StartsWith("xl/worksheets/sheet", StringComparison.Ordinal));
        using var xml = new StreamReader(sheet.Open());
        // A formula element can be written with or without the "x:" prefix. Replace turns the bare
        // form into the prefixed one, so a single search covers both.
        Assert.DoesNotContain("<x:f>", (await xml.ReadToEndAsync()).Replace("<f>", "<x:f>", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task A_shop_without_orders_gets_a_file_with_the_header_alone()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var file = Path.Combine(server.DataDir, "bos.csv");
        string[] storage = server.Database.ConnectionString is { } pg ? ["--postgres", pg] : ["--data-dir", server.DataDir];
        // Having nothing to export is a success: the exit code is 0 and the file is still made.
        Assert.Equal(0, await ExportCommand.RunAsync(["--out", file, .. storage], TextWriter.Null, TextWriter.Null));
        var bytes = await File.ReadAllBytesAsync(file);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        // Compared whole, so one header line with its line end is allowed and not a byte more.
        Assert.Equal(string.Join(';', OrderCsv.Columns) + Environment.NewLine, Encoding.UTF8.GetString(bytes[3..]));
    }

    [Fact]
    public async Task Without_a_target_or_a_database_it_says_so_and_writes_nothing()
    {
        var dir = RunningServer.NewTempDir();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Without --out the call itself is wrong: exit code 2 and the usage text.
        Assert.Equal(2, await ExportCommand.RunAsync(["--data-dir", dir], output, errors));
        Assert.Contains("Kullanım: export --out", errors.ToString(), StringComparison.Ordinal);
        // Here the call is complete but the directory holds no database, which gives exit code 1.
        // Both runs write to the same errors writer, so each check looks for its own message in
        // the joined text.
        Assert.Equal(1, await ExportCommand.RunAsync(["--out", Path.Combine(dir, "x.csv"), "--data-dir", dir], output, errors));
        Assert.Contains("Veritabanı bulunamadı", errors.ToString(), StringComparison.Ordinal);
        // Neither the target file nor a new, empty database may be left behind by a failed run.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
