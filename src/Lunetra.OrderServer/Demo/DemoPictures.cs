/*
 * Two callers start this drawing: DrawAll writes the pictures to disk and DrawInMemory returns
 * their bytes. Both go through WithDrawings, which turns the catalogue into a list of deferred
 * drawings (folder, name, delegate) and hands it to a callback. The two typefaces are loaded for
 * that callback and disposed when it returns, so a drawing's delegate may run only inside it.
 * Delegates run on several threads at once: each makes its own surface and shares just the
 * typefaces and the catalogue, which it only reads.
 */
using Lunetra.Files;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Pictures;
using Lunetra.OrderServer.Storage;
using SkiaSharp;

namespace Lunetra.OrderServer.Demo;

// Draws the demo catalogue's pictures: a product on a soft coloured ground with its name, and
// banners for the campaigns, the ads and the start screen. Files that exist are left alone.
public static class DemoPictures
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Cancelling throws OperationCanceledException and leaves the files written so far in place; a
    /// later call skips those and draws the rest.
    /// </summary>
    public static void DrawAll(Catalogue catalogue, string picturesDir, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        // The folders exist before any drawing starts. A drawing is looked up here by its folder
        // name, so a folder that WithDrawings uses must be in PictureFolders.Folders or the lookup
        // throws.
        var folders = PictureFolders.Folders.ToDictionary(f => f, f => Directory.CreateDirectory(Path.Combine(picturesDir, f)).FullName, StringComparer.Ordinal);
        WithDrawings(catalogue, drawings =>
        {
            // The start screen and the ads first: the app asks for those as soon as its lists are in.
            foreach (var d in drawings.Where(d => d.Folder != PicturePaths.Products))
            {
                // Checked between pictures, so one already begun is finished and written.
                cancellationToken.ThrowIfCancellationRequested();
                WriteIfMissing(Path.Combine(folders[d.Folder], d.Name), d.Draw);
            }

            cancellationToken.ThrowIfCancellationRequested();
            // Returns only once its workers have ended, which keeps the typefaces alive for as
            // long as a product is being drawn.
            Parallel.ForEach(drawings.Where(d => d.Folder == PicturePaths.Products), new ParallelOptions { CancellationToken = cancellationToken },
                d => WriteIfMissing(Path.Combine(folders[d.Folder], d.Name), d.Draw));
        });
    }

    // Every picture drawn into memory, for the database to store with the catalogue.
    public static IReadOnlyList<PictureUpload> DrawInMemory(Catalogue catalogue, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        // Filled inside the callback with finished bytes, so the list stays usable after the
        // typefaces are gone.
        var drawn = new List<PictureUpload>();
        WithDrawings(catalogue, drawings =>
        {
            // Each worker writes only the slot of its own index, so no lock is needed and the
            // result keeps the order of the drawings.
            var bytes = new byte[drawings.Count][];
            Parallel.For(0, drawings.Count, new ParallelOptions { CancellationToken = cancellationToken }, i => bytes[i] = drawings[i].Draw());
            for (var i = 0; i < drawings.Count; i++)
            {
                // A local of the loop body, so each upload's delegate keeps its own bytes;
                // capturing i instead would make them all see its value after the loop.
                var content = bytes[i];
                drawn.Add(new PictureUpload(drawings[i].Folder, drawings[i].Name, () => content));
            }
        });
        return drawn;
    }

    /// <summary>
    /// Name carries the file extension, and Draw must return bytes in the matching format.
    /// </summary>
    private sealed record Drawing(string Folder, string Name, Func<byte[]> Draw);

    // The catalogue's pictures as drawings, handed to use while the fonts they draw with are loaded.
    private static void WithDrawings(Catalogue catalogue, Action<IReadOnlyList<Drawing>> use)
    {
        using var regular = LoadTypeface(FontFile, SKFontStyle.Normal);
        using var bold = LoadTypeface(BoldFontFile, SKFontStyle.Bold);
        var fonts = new Fonts(regular, bold);
        var drawings = new List<Drawing>();
        // An empty name means the catalogue has no start picture.
        if (catalogue.Closing.StartPicture.Length > 0)
        {
            drawings.Add(new Drawing(PicturePaths.Ads, catalogue.Closing.StartPicture,
                () => DrawBanner(720, 1280, 345, "Lunetra", "Bağımsız Velmora Girişimci Uygulaması", fonts, ImageFormatOf(catalogue.Closing.StartPicture))));
        }

        string[] adTitles = ["Yeni Sezon Geldi", "Sen de Girişimci Ol", "Kokunu Keşfet"];
        string[] adLines = ["Velmora'nın yeni ürünlerine göz atın", "Kendi işinizi Velmora ile kurun", "Parfümlerde özel fiyatlar"];
        // Stops at three, the number of texts above; further ads get no picture here. The hues are
        // 190, 260 and 330.
        for (var i = 0; i < Math.Min(catalogue.Ads.Count, 3); i++)
        {
            var a = catalogue.Ads[i];
            // The delegate runs after this loop has ended, when i has moved on, so it needs a copy
            // of its own.
            var n = i;
            drawings.Add(new Drawing(PicturePaths.Ads, a.Picture, () => DrawBanner(1000, 300, 190 + (n * 70), adTitles[n], adLines[n], fonts, ImageFormatOf(a.Picture))));
        }

        string[] campaignTitles = ["Bahar Fırsatları", "Parfümde %30 İndirim", "Makyajda 2 Al 1 Öde", "Kargo Bizden"];
        string[] campaignLines = ["Yeni sezonun renkleri sizi bekliyor", "Seçili kokularda geçerli", "Tüm ruj ve ojelerde", "150 TL ve üzeri siparişlerde"];
        // Texts repeat after the fourth campaign while the hue moves on: the fifth (i = 4) has the
        // first title again but hue 330 + 188 = 518, which DrawBanner reduces to 158.
        for (var i = 0; i < catalogue.Campaigns.Count; i++)
        {
            var c = catalogue.Campaigns[i];
            var title = campaignTitles[i % campaignTitles.Length];
            var line = campaignLines[i % campaignLines.Length];
            var hue = 330 + (i * 47);
            drawings.Add(new Drawing(PicturePaths.Campaigns, c.Picture, () => DrawBanner(900, 1200, hue, title, line, fonts, ImageFormatOf(c.Picture))));
        }

        // The same picture named twice is drawn once.
        foreach (var p in catalogue.Products.Where(p => p.Picture.Length > 3).DistinctBy(p => p.Picture))
        {
            // A product's picture is stored without an extension, so it is added here, and
            // DrawProduct encodes JPEG to match. Names of three characters or fewer were filtered
            // out above.
            drawings.Add(new Drawing(PicturePaths.Products, p.Picture + ".jpg", () => DrawProduct(p, fonts)));
        }

        // Of entries sharing a folder and name the first stays, so the start picture wins over an
        // ad naming the same file, and two workers are not given the same path.
        use(drawings.DistinctBy(d => (d.Folder, d.Name)).ToList());
    }

    private sealed record Fonts(SKTypeface Regular, SKTypeface Bold);

    /// <summary>
    /// Tries the file, then the installed family, then the library's default, so a machine without
    /// these font files still gets pictures, perhaps with other letter shapes.
    /// </summary>
    private static SKTypeface LoadTypeface(string file, SKFontStyle style) =>
        (File.Exists(file) ? SKTypeface.FromFile(file) : null)
        ?? SKTypeface.FromFamilyName("DejaVu Sans", style)
        ?? SKTypeface.Default;

    /// <summary>
    /// The extension decides, whatever its case; a name with any other ending, or none, is encoded
    /// as JPEG.
    /// </summary>
    private static SKEncodedImageFormat ImageFormatOf(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;

    private static void WriteIfMissing(string path, Func<byte[]> draw)
    {
        // Tested before draw is called, so an existing picture costs no rendering.
        if (File.Exists(path))
        {
            return;
        }

        // A second window starting at the same moment may draw the same picture; each writes its own temporary file.
        PrivateFile.WriteAllBytes(path, draw());
    }

    /// <summary>
    /// Painted from back to front: ground, glow, shape, label, band, name; a changed order would
    /// hide parts. As an example of the hue, category 3 with product 12 gives 93 + (204 % 40) = 97,
    /// and product 13 gives 93 + 21 = 114.
    /// </summary>
    private static byte[] DrawProduct(Product product, Fonts fonts)
    {
        const int size = 600;
        using var surface = SKSurface.Create(new SKImageInfo(size, size));
        var canvas = surface.Canvas;
        // Hue by category, shifted per product so neighbours on the strip look different.
        var hue = ((product.CategoryId * 31) + (product.Id * 17 % 40)) % 360;
        using (var ground = new SKPaint())
        {
            ground.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(size, size),
                [SKColor.FromHsl(hue, 55, 94), SKColor.FromHsl((hue + 25) % 360, 50, 82)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, size, size, ground);
        }

        using (var glow = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110) })
        {
            canvas.DrawCircle(300, 250, 190, glow);
        }

        var body = SKColor.FromHsl(hue, 45, 58);
        // Half a turn round the colour wheel from the body, and darker, so the cap and the brand
        // text stand out.
        var accent = SKColor.FromHsl((hue + 180) % 360, 30, 30);
        DrawShape(canvas, product.CategoryId, body, accent);

        using (var label = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(230) })
        using (var brand = new SKFont(fonts.Bold, 20))
        using (var ink = new SKPaint { IsAntialias = true, Color = accent })
        {
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(230, 255, 370, 290), 8), label);
            canvas.DrawText("VELMORA", 300, 280, SKTextAlign.Center, brand, ink);
        }

        using (var band = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(215) })
        {
            // Starts at 470, below the lowest point of the shapes (450), so it covers none of
            // them.
            canvas.DrawRect(0, 470, size, 130, band);
        }

        DrawWrapped(canvas, product.Name, new SKRect(30, 480, 570, 590), fonts.Bold, 34, SKColor.FromHsl(hue, 40, 22));
        return Encode(surface, SKEncodedImageFormat.Jpeg, 88);
    }

    // A simple silhouette per kind of product: bottle, jar, tube, lipstick, polish or box.
    private static void DrawShape(SKCanvas canvas, int category, SKColor body, SKColor accent)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = body };
        using var cap = new SKPaint { IsAntialias = true, Color = accent };
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90) };
        // Shapes are centred on x = 300 and stay between y = 105 and 450, behind the label and
        // above the name band. A category without a case of its own, such as 2, gets the default
        // bottle.
        switch (category)
        {
            case 3:
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(200, 170, 400, 430), 40), fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(265, 110, 335, 175), 10), cap);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(220, 190, 245, 410), 12), shine);
                break;
            case 1 or 6:
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(170, 250, 430, 430), 30), fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(160, 190, 440, 250), 20), cap);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(190, 270, 215, 410), 12), shine);
                break;
            case 10:
                // Cap first here: the fill overlaps its top by 5 and hides the seam.
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(250, 250, 350, 440), 12), cap);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(262, 150, 338, 255), 30), fill);
                break;
            case 11:
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(215, 280, 385, 440), 36), fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(262, 130, 338, 285), 14), cap);
                break;
            case 8 or 9:
                // The larger circle lies beneath, leaving a rim 25 wide around the fill.
                canvas.DrawCircle(300, 320, 130, cap);
                canvas.DrawCircle(300, 320, 105, fill);
                canvas.DrawCircle(260, 280, 30, shine);
                break;
            case 4 or 0 or 12:
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(175, 170, 425, 440), 18), fill);
                canvas.DrawRect(175, 330, 250, 40, cap);
                break;
            default:
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(215, 190, 385, 440), 28), fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(250, 140, 350, 195), 10), cap);
                canvas.DrawRect(285, 105, 30, 40, cap);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(232, 210, 255, 420), 11), shine);
                break;
        }
    }

    /// <summary>
    /// Positions and sizes are fractions of the canvas, so one layout serves the tall start screen
    /// and the flat ads alike. The hue may exceed 360; it is reduced where colours are made.
    /// </summary>
    private static byte[] DrawBanner(int width, int height, int hue, string title, string line, Fonts fonts, SKEncodedImageFormat format)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        using (var ground = new SKPaint())
        {
            ground.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                [SKColor.FromHsl(hue % 360, 60, 55), SKColor.FromHsl((hue + 40) % 360, 55, 35)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, ground);
        }

        using (var bubbles = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(38) })
        {
            // Seeded with the hue, so a banner drawn again gets the same circles.
            var random = new Random(hue);
            for (var i = 0; i < 14; i++)
            {
                canvas.DrawCircle(random.Next(width), random.Next(height), random.Next(height / 12, height / 3), bubbles);
            }
        }

        // The shorter side sets the text size: a 1000 x 300 ad starts its title at 48, a 900 x
        // 1200 campaign at 144.
        var unit = Math.Min(width, height);
        var titleSize = unit * 0.16f;
        // The title's box ends at 62% of the height and the line's begins at 64%, so the two
        // cannot overlap however they wrap.
        var area = new SKRect(width * 0.08f, height * 0.3f, width * 0.92f, height * 0.62f);
        DrawWrapped(canvas, title, area, fonts.Bold, titleSize, SKColors.White);
        DrawWrapped(canvas, line, new SKRect(width * 0.08f, height * 0.64f, width * 0.92f, height * 0.9f), fonts.Regular, titleSize * 0.42f,
            SKColors.White.WithAlpha(235));
        using (var brand = new SKFont(fonts.Bold, titleSize * 0.32f))
        using (var ink = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) })
        {
            canvas.DrawText("VELMORA", width / 2f, height * 0.18f, SKTextAlign.Center, brand, ink);
        }

        return Encode(surface, format, 90);
    }

    // Centred lines, the font shrunk until the text fits the box.
    private static void DrawWrapped(SKCanvas canvas, string text, SKRect box, SKTypeface typeface, float size, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        // Three lines in the product box, 110 high, need 122.4 at size 34 and 110.16 at 30.6, so
        // they are drawn at 27.54. Text that fits at no size above 10 is left undrawn.
        for (; size > 10; size *= 0.9f)
        {
            using var font = new SKFont(typeface, size);
            // Wrapped anew at each size, since a smaller font can take more words on a line.
            var lines = Wrap(text, font, box.Width);
            var lineHeight = size * 1.2f;
            // The width is checked too, because Wrap gives a word wider than the box a line of its
            // own.
            if (lines.Count * lineHeight > box.Height || lines.Any(l => font.MeasureText(l) > box.Width))
            {
                continue;
            }

            // The baseline of the first line, not its top: half the block above the middle, then
            // 0.95 of the size down.
            var y = box.MidY - (lines.Count * lineHeight / 2) + (size * 0.95f);
            foreach (var l in lines)
            {
                canvas.DrawText(l, box.MidX, y, SKTextAlign.Center, font, paint);
                y += lineHeight;
            }

            return;
        }
    }

    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = current.Length == 0 ? word : current + " " + word;
            // The first word of a line is taken even when too wide; otherwise an empty line would
            // be added before it.
            if (font.MeasureText(tried) <= width || current.Length == 0)
            {
                current = tried;
            }
            else
            {
                lines.Add(current);
                current = word;
            }
        }

        // The last line is still pending after the loop; blank text leaves none, and the result is
        // empty.
        if (current.Length > 0)
        {
            lines.Add(current);
        }

        return lines;
    }

    /// <summary>
    /// The quality matters for JPEG only, PNG being lossless. The bytes are copied to an array
    /// before the native data is disposed.
    /// </summary>
    private static byte[] Encode(SKSurface surface, SKEncodedImageFormat format, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}
