/*
 * Sends an exported catalogue workbook through LibreOffice Calc and checks that the server still
 * reads what Calc writes. The test exports from a running server, edits the sheets with MiniExcel,
 * has soffice convert the file to xlsx again and posts the result for a preview. An attribute
 * looks for soffice on the PATH and skips the test if there is none, so the test body can take the
 * program's path as given.
 */
using System.Data;
using System.Diagnostics;
using System.Net.Http.Headers;
using Lunetra.OrderServer.Storage;
using MiniExcelLibs;

namespace Lunetra.OrderServer.Tests.Export;

// A test that passes the workbook through LibreOffice Calc; skipped, with the reason, where soffice is missing.
[AttributeUsage(AttributeTargets.Method)]
public sealed class CalcFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the test framework sees the reason
    /// without running the test body.
    /// </summary>
    public CalcFactAttribute()
    {
        if (Soffice is null)
        {
            Skip = "LibreOffice Calc is not installed (apt-get install -y libreoffice-calc-nogui)";
        }
    }

    /// <summary>
    /// Takes the first PATH entry that holds a soffice file and gives null if none does. The list
    /// is split at ":", the separator on Unix-like systems.
    /// </summary>
    public static string? Soffice => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(dir => Path.Combine(dir, "soffice")).FirstOrDefault(File.Exists);
}

// The owner's spreadsheet program in the round trip: the exported workbook, three cells changed and a row added,
// saved again by Calc, still loads, and its preview lists exactly those changes.
public sealed class CalcRoundTripTests : IDisposable
{
    /// <summary>
    /// Holds the edited file, the saved file and Calc's profile, so deleting it once in Dispose
    /// clears up everything.
    /// </summary>
    private readonly string root = RunningServer.NewTempDir();

    public void Dispose() => Directory.Delete(root, recursive: true);

    [CalcFact]
    public async Task A_workbook_saved_again_by_calc_loads_with_exactly_the_changes_made()
    {
        await using var server = await RunningServer.StartAsync();
        await server.Store.ReplaceCatalogueAsync(new Catalogue(
            [new Product(1, 3, 11007, "Gül Kremi", "Nemlendirir", "60,00", "49,90", "Yeni", "yok", LifetimeDays: 45),
             new Product(2, 3, 11008, "Sıvı Sabun", "Velmora'nın sabunu", "30,00", "24,90", "", "yok", OnSale: false)],
            [new Campaign("1", "yok")], [new Ad("101", "yok", "https://example.com/a")], new ClosingRow("yok", "9,90")), CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.Root };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.ServerKey);
        var exported = await (await http.PostAsync("katalog-disa-aktar", new ByteArrayContent([]))).Content.ReadAsByteArrayAsync();

        using var input = new MemoryStream(exported);
        var sheets = input.GetSheetNames().ToDictionary(n => n, n => input.QueryAsDataTable(useHeaderRow: true, sheetName: n));
        sheets["urunler"].Rows[0]["urunfiyat"] = "44,90";
        sheets["urunler"].Rows[1]["satista"] = "1";
        sheets["kampanyalar"].Rows[0]["resim"] = "";
        sheets["urunler"].Rows.Add("4", "5", "12002", "Misk", "Yeni koku", "120,00", "99,90", "", "yok", "", "1");
        // Calc names its output after the input, so the edited and the saved katalog.xlsx need
        // separate folders.
        var edited = Path.Combine(root, "edited", "katalog.xlsx");
        Directory.CreateDirectory(Path.GetDirectoryName(edited)!);
        using (var output = File.Create(edited))
        {
            output.SaveAs(sheets.ToDictionary(s => s.Key, s => (object)s.Value), excelType: ExcelType.XLSX);
        }

        var saved = Path.Combine(root, "saved");
        // A user profile under the temporary folder keeps this run apart from any LibreOffice
        // already open and from its settings.
        var psi = new ProcessStartInfo(CalcFactAttribute.Soffice!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { "-env:UserInstallation=file://" + Path.Combine(root, "profile"), "--headless", "--convert-to", "xlsx", "--outdir", saved, edited },
        };
        using (var calc = Process.Start(psi)!)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Reading starts before the wait for the exit, so that a full output pipe cannot hold
            // Calc up.
            var said = calc.StandardOutput.ReadToEndAsync(limit.Token);
            await calc.WaitForExitAsync(limit.Token);
            Assert.True(calc.ExitCode == 0, await said + await calc.StandardError.ReadToEndAsync(limit.Token));
        }

        var resaved = await File.ReadAllBytesAsync(Path.Combine(saved, "katalog.xlsx"));
        // Differing bytes show that Calc really wrote the file anew, so the preview tests its
        // output and not the one from MiniExcel.
        Assert.NotEqual(await File.ReadAllBytesAsync(edited), resaved);
        var preview = await (await http.PostAsync("katalog-yukle", new ByteArrayContent(resaved))).Content.ReadAsStringAsync();
        // Three changed cells give three D lines and the added row one E line. Any cell that Calc
        // had altered, such as a price turned into a number, would show up as a further line.
        Assert.Equal(
            "D@urunler@11007@urunfiyat: 49,90 → 44,90\n" +
            "D@urunler@11008@satista: 0 → 1\n" +
            "E@urunler@12002@id: 4; kategoriID: 5; urunisim: Misk; urunaciklama: Yeni koku; urunilkfiyat: 120,00; urunfiyat: 99,90; urundurum: ; resim: yok; omurGun: ; satista: 1\n" +
            "D@kampanyalar@1@resim: yok → \n" +
            "SON@0\n",
            preview);
    }
}
