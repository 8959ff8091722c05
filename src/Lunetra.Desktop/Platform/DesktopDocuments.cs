using System.ComponentModel;
using System.Diagnostics;
using Lunetra.App.platform.Documents;
using Lunetra.Engine.Raylib;
using Lunetra.Files;
using QRCoder;
using SkiaSharp;

namespace Lunetra.Desktop.Platform;

/// <summary>The user's documents folder (as the desktop names it) and packing slips drawn as PDF with Skia.</summary>
internal sealed class DesktopDocuments : IDocuments
{
    /// <summary>
    /// PDF pages are measured in points, 72 to the inch, so these two sizes make an upright A4
    /// sheet.
    /// </summary>
    private const float PageWidth = 595;
    private const float PageHeight = 842;
    private const float Left = 48;
    private const float Right = PageWidth - 48;

    private static readonly SKColor Ink = SKColor.Parse("#2B2226");
    private static readonly SKColor Plum = SKColor.Parse("#6B2D5C");
    private static readonly SKColor Muted = SKColor.Parse("#8A7F85");
    private static readonly SKColor Rule = SKColor.Parse("#E8DFDA");

    private readonly FontFiles _fonts;
    private readonly Func<string?> _xdgDocuments;
    /// <summary>
    /// Null until Folder has run once; the home folder is kept too, so a documents folder created
    /// later goes unnoticed by this object.
    /// </summary>
    private string? _folder;

    public DesktopDocuments(FontFiles fonts, Func<string?>? xdgDocuments = null)
    {
        _fonts = fonts;
        // Only stored here: the lookup may start a process and wait for it, which is put off until
        // Folder is first called.
        _xdgDocuments = xdgDocuments ?? AskXdg;
    }

    public string Folder()
    {
        if (_folder is not null)
        {
            return _folder;
        }
        // May come back null, empty, relative or naming a missing directory; each of these ends in
        // the home folder.
        var named = _xdgDocuments();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // xdg-user-dir names a folder that may not exist yet on a fresh account; the home folder always does.
        _folder = named is { Length: > 0 } && Path.IsPathRooted(named) && Directory.Exists(named) ? named : home;
        return _folder;
    }

    private static string? AskXdg()
    {
        var psi = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("DOCUMENTS");
        try
        {
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            // It prints one short line; one that hangs must not hold the window up.
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            // The output is read after the exit, which works because one short line fits in the
            // pipe. Trim takes off the line break, without which the path would not match a
            // directory.
            return p.ExitCode == 0 ? p.StandardOutput.ReadToEnd().Trim() : null;
        }
        catch (Win32Exception)
        {
            // No xdg-user-dirs on this system: the home folder serves.
            return null;
        }
    }

    public void WritePackingSlip(string path, PackingSlip slip)
    {
        ArgumentNullException.ThrowIfNull(slip);
        PrivateFile.Write(path, file => Draw(file, slip));
    }

    private void Draw(Stream target, PackingSlip slip)
    {
        using var type = new SlipTypesetter(_fonts);
        using var document = SKDocument.CreatePdf(target, new SKDocumentPdfMetadata
        {
            Title = "Fatura/İrsaliye " + slip.OrderNumber,
            Creator = "Lunetra",
            Producer = "Lunetra",
        });
        var canvas = document.BeginPage(PageWidth, PageHeight);
        using var paint = new SKPaint { IsAntialias = true, Color = Ink };
        var small = (type.Regular, 9f);
        var body = (type.Regular, 10.5f);
        var strong = (type.Bold, 10.5f);
        var heading = (type.Bold, 22f);
        var shop = (type.Bold, 12f);
        var total = (type.Bold, 13f);

        void Text(string text, float x, float y, (SlipFace Face, float Size) font, SKColor color, SKTextAlign align = SKTextAlign.Left) =>
            type.Text(text, x, y, font.Face, font.Size, color, align);

        float Measure(string text, (SlipFace Face, float Size) font) => type.Measure(text, font.Face, font.Size);

        void Line(float y, SKColor color, float width = 0.8f)
        {
            paint.Color = color;
            canvas.DrawRect(Left, y, Right - Left, width, paint);
        }

        // Header: shop and title on the left, the order number as a QR code with its text on the right.
        Text(slip.Shop, Left, 64, shop, Plum);
        Text("Fatura / İrsaliye", Left, 96, heading, Ink);
        const float qr = 104;
        DrawQr(canvas, paint, slip.OrderNumber, Right - qr, 40, qr);
        Text(slip.OrderNumber, Right - (qr / 2), 40 + qr + 12, strong, Ink, SKTextAlign.Center);

        var y = 130f;
        foreach (var (label, value) in new[] { ("Sipariş No", slip.OrderNumber), ("Tarih", slip.Date), ("Ödeme", slip.Payment) })
        {
            Text(label, Left, y, small, Muted);
            Text(value, Left + 70, y, strong, Ink);
            y += 16;
        }

        y += 14;
        Line(y, Rule);
        y += 22;
        Text("Alıcı", Left, y, small, Muted);
        y += 16;
        Text(slip.CustomerName, Left, y, strong, Ink);
        y += 15;
        Text(slip.Phone, Left, y, body, Ink);
        foreach (var piece in Wrap(slip.Address, t => Measure(t, body), Right - Left))
        {
            y += 15;
            Text(piece, Left, y, body, Ink);
        }

        // The lines.
        y += 30;
        // Product number, name, then the right edges of quantity, unit price and line total.
        float[] columns = [Left, Left + 62, Right - 195, Right - 95, Right];
        Text("Ürün No", columns[0], y, small, Muted);
        Text("Ürün", columns[1], y, small, Muted);
        Text("Adet", columns[2], y, small, Muted, SKTextAlign.Right);
        Text("Birim fiyat", columns[3], y, small, Muted, SKTextAlign.Right);
        Text("Tutar", columns[4], y, small, Muted, SKTextAlign.Right);
        y += 7;
        Line(y, Ink, 0.6f);
        // One page: lines that would push the total off it are counted instead of drawn.
        const float rowHeight = 24;
        const float linesEnd = PageHeight - 130;
        var shown = 0;
        while (shown < slip.Lines.Count && (y + (rowHeight * (shown == slip.Lines.Count - 1 ? 1 : 2)) <= linesEnd))
        {
            var l = slip.Lines[shown++];
            y += 18;
            Text(l.ProductCode, columns[0], y, body, Ink);
            Text(Fit(l.Name.Length > 0 ? l.Name : "(katalogda yok)", t => Measure(t, body), columns[2] - columns[1] - 50), columns[1], y, body,
                l.Name.Length > 0 ? Ink : Muted);
            Text(l.Quantity, columns[2], y, body, Ink, SKTextAlign.Right);
            Text(Money(l.UnitPrice), columns[3], y, body, Ink, SKTextAlign.Right);
            Text(Money(l.LineTotal), columns[4], y, body, Ink, SKTextAlign.Right);
            y += 6;
            Line(y, Rule);
        }
        if (shown < slip.Lines.Count)
        {
            y += 18;
            Text("… ve " + (slip.Lines.Count - shown).ToString(System.Globalization.CultureInfo.InvariantCulture) + " satır daha", columns[1], y, body, Muted);
        }

        if (slip.ShippingFee.Length > 0)
        {
            y += 22;
            Text("Kargo", columns[3], y, body, Muted, SKTextAlign.Right);
            Text(Money(slip.ShippingFee), columns[4], y, body, Ink, SKTextAlign.Right);
        }
        y += 28;
        Text("Toplam", columns[3], y, strong, Ink, SKTextAlign.Right);
        Text(Money(slip.Total), columns[4], y, total, Plum, SKTextAlign.Right);
        y += 30;
        Text("Birim fiyatlar bugünkü katalogdandır; toplam, siparişte ödenecek tutardır.", Left, y, small, Muted);

        // The fonts are cut to the glyphs set above, then the texts drawn from them.
        type.DrawAll(canvas);
        document.EndPage();
        document.Close();
    }

    private static void DrawQr(SKCanvas canvas, SKPaint paint, string text, float x, float y, float size)
    {
        using var generator = new QRCodeGenerator();
        // An empty order number is encoded as a dash, so the square is never left blank.
        using var data = generator.CreateQrCode(text.Length > 0 ? text : "-", QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        // The code is scaled to the square whatever its module count: 29 modules in 104 points
        // give cells of about 3.59.
        var cell = size / modules.Count;
        paint.Color = SKColors.Black;
        for (var row = 0; row < modules.Count; row++)
        {
            for (var col = 0; col < modules[row].Count; col++)
            {
                if (modules[row][col])
                {
                    // A hair larger than the cell, so neighbouring modules leave no seam when the page is rasterized.
                    canvas.DrawRect(x + (col * cell), y + (row * cell), cell + 0.05f, cell + 0.05f, paint);
                }
            }
        }
    }

    private static string Money(string amount) => amount.Length == 0 ? "—" : amount + " TL";

    private static string Fit(string text, Func<string, float> measure, float width)
    {
        if (measure(text) <= width)
        {
            return text;
        }
        var elements = TextElements(text);
        var keep = elements.Count - 1;
        while (keep > 0 && measure(string.Concat(elements.Take(keep)) + "…") > width)
        {
            keep--;
        }
        return string.Concat(elements.Take(keep)) + "…";
    }

    /// <summary>
    /// The address in at most four lines, broken at spaces; a word wider than the line (an address typed without
    /// spaces) is broken where the line ends, never between a letter and its marks. What a fifth line would hold is
    /// cut with an ellipsis (the stored address is at most 200 characters, which four lines hold).
    /// </summary>
    internal static IEnumerable<string> Wrap(string text, Func<string, float> measure, float width)
    {
        const int maxLines = 4;
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (measure(next) <= width)
            {
                line = next;
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line);
                line = "";
            }
            if (measure(word) <= width)
            {
                line = word;
                continue;
            }
            foreach (var element in TextElements(word))
            {
                if (line.Length > 0 && measure(line + element) > width)
                {
                    lines.Add(line);
                    line = "";
                }
                line += element;
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        if (lines.Count > maxLines)
        {
            var rest = string.Join(' ', lines.Skip(maxLines - 1));
            lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
            lines.Add(Fit(rest, measure, width));
        }
        return lines;
    }

    private static List<string> TextElements(string text)
    {
        var elements = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            elements.Add(e.GetTextElement());
        }
        return elements;
    }
}
