/*
 * Writes a packing slip with DesktopDocuments and reads the PDF back with external tools, so the
 * checks rest on what a reader sees and not on the writer's own state. The slip test looks at page
 * count and size, then the extracted text, then a rendered image whose QR code is decoded. A
 * second test checks which folder is chosen and that the choice is remembered. All output goes to
 * a temporary folder that is removed after each test.
 */
using System.Diagnostics;
using Lunetra.App.platform.Documents;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Raylib;
using Lunetra.Window.Tests.Support;
using StbImageSharp;
using ZXing;

namespace Lunetra.Window.Tests.Desktop;

/// <summary>A test that reads a PDF back with poppler's tools; skipped, with the reason, where they are missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PopplerFactAttribute : FactAttribute
{
    /// <summary>
    /// All three tools must be on the path, since the slip test runs each one; a single missing
    /// tool skips it.
    /// </summary>
    public PopplerFactAttribute()
    {
        if (XDisplay.FindOnPath("pdftoppm") is null || XDisplay.FindOnPath("pdftotext") is null || XDisplay.FindOnPath("pdfinfo") is null)
        {
            Skip = "Reading the PDF back needs poppler's pdftoppm, pdftotext and pdfinfo (apt-get install -y poppler-utils)";
        }
    }
}

public sealed class DesktopDocumentsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lunetra-documents-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Fails with the locator's own message when no font is found, before any PDF is written.
    /// </summary>
    private static FontFiles Fonts => FontLocator.Locate(null) ?? throw new InvalidOperationException(FontLocator.MissingFontMessage);

    /// <summary>
    /// Runs a tool and returns its standard output, failing the test with the error output on a
    /// non-zero exit code. ArgumentList passes each argument whole, so paths with spaces need no
    /// quoting.
    /// </summary>
    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(XDisplay.FindOnPath(tool)!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, because a tool that fills the pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + " failed: " + p.StandardError.ReadToEnd());
        return output;
    }

    [PopplerFact]
    public void The_slip_is_one_page_that_shows_the_order_its_customer_and_lines_and_a_QR_code_of_the_order_number()
    {
        // Thirty lines are more than the single page lists, which is why "satır daha" is expected
        // in the text below.
        var lines = Enumerable.Range(1, 30)
            .Select(i => new PackingSlipLine((1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "Gül Yağlı Şampuan " + i, "2", "49.90", "99.80"))
            .ToList();
        var slip = new PackingSlip("Lunetra · Velmora bağımsız girişimci Derya Aksoy", "VM-2412-0042", "2026-12-24 09:30", "Işıl Öztürk", "05321112233",
            "Çiçek Sokak No: 3 Daire 5, Kuzguncuk Mahallesi, Üsküdar / İstanbul", lines, "9.90", "3003.90", "Kapıda Ödeme");
        var pdf = Path.Combine(_root, "slip.pdf");

        new DesktopDocuments(Fonts, () => _root).WritePackingSlip(pdf, slip);

        var info = Run("pdfinfo", pdf);
        Assert.Matches(@"(?m)^Pages:\s+1$", info);
        Assert.Contains("595 x 842 pts (A4)", info, StringComparison.Ordinal);
        var text = Run("pdftotext", "-layout", pdf, "-");
        foreach (var expected in new[] { "Fatura / İrsaliye", "VM-2412-0042", "Işıl Öztürk", "05321112233", "Üsküdar", "Gül Yağlı Şampuan 1", "Kargo", "9.90 TL", "3003.90 TL",
            "Kapıda Ödeme", "satır daha" })
        {
            Assert.Contains(expected, text, StringComparison.Ordinal);
        }

        // With -singlefile, pdftoppm adds no page number to the name, so the result is exactly
        // page.png.
        Run("pdftoppm", "-r", "150", "-png", "-singlefile", pdf, Path.Combine(_root, "page"));
        var page = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, "page.png")), ColorComponents.RedGreenBlue);
        // The image was loaded as three bytes per pixel, which must match the RGB24 layout given
        // here or the decoder would misread the pixels.
        var qr = new BarcodeReaderGeneric { Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } }
            .Decode(new RGBLuminanceSource(page.Data, page.Width, page.Height, RGBLuminanceSource.BitmapFormat.RGB24));
        Assert.Equal("VM-2412-0042", qr?.Text);
        // No temporary file may remain beside the finished PDF.
        Assert.Empty(Directory.GetFiles(_root, "*.tmp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_folder_is_the_desktop_documents_folder_when_it_exists_and_the_home_folder_otherwise(bool exists)
    {
        var documents = Path.Combine(_root, "Belgeler");
        if (exists)
        {
            Directory.CreateDirectory(documents);
        }
        // Counts calls to the folder lookup. Folder() runs three times below, yet the lookup must
        // run once, so the first answer has to be kept, including the fallback to the home folder.
        var asked = 0;
        var d = new DesktopDocuments(Fonts, () =>
        {
            asked++;
            return documents;
        });
        Assert.Equal(exists ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), d.Folder());
        Assert.Equal(d.Folder(), d.Folder());
        Assert.Equal(1, asked);
    }
}
