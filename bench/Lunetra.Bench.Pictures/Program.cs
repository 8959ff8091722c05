using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.platform.Mail;
using Lunetra.App.records;
using Lunetra.App.scene;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Ui;

// Twelve hostile pictures (53 KB PNGs of 4000×4000) against the demo's pictures, each case in a fresh process
// of the headless app with the desktop's decoders and the real HTTP client: the longest frame while they
// download, decode and show (twice: from the network, then from the cache on disk), and resident memory.
// Printed as ratios of the same run; the cases alternate so that they share the machine's state.

if (args is ["--case", var chosen, var folder])
{
    // The child must leave here, before a work folder is made or further children are started.
    return await Case.RunAsync(chosen, folder);
}

// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
if (args is ["--short"])
{
    args = ["1"];
}
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
var work = Directory.CreateTempSubdirectory("lunetra-bench-pictures-").FullName;
try
{
    Pictures.Write(work);
    // "whole" is the hostile case with every picture decoded at its own size, as before pictures had a budget.
    var results = new Dictionary<string, List<Case.Result>> { ["demo"] = [], ["hostile"] = [], ["whole"] = [] };
    for (var r = 0; r < rounds; r++)
    {
        foreach (var which in new[] { "demo", "hostile", "whole" })
        {
            results[which].Add(await Case.InChildAsync(which, work));
        }
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    var demo = results["demo"];
    var hostile = results["hostile"];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"case",-9} {"max frame ms",13} {"peak RSS MB",12} {"end RSS MB",11} {"texture MB",11}"));
    foreach (var (name, list) in results)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-9} {Median(list.Select(x => x.MaxFrameMs)),13:F1} {Median(list.Select(x => x.PeakRssMb)),12:F1} {Median(list.Select(x => x.EndRssMb)),11:F1} {Median(list.Select(x => x.TextureMb)),11:F1}"));
    }

    var maxFrame = hostile.Max(x => x.MaxFrameMs);
    var peak = Median(hostile.Select(x => x.PeakRssMb)) / Median(demo.Select(x => x.PeakRssMb));
    var end = Median(hostile.Select(x => x.EndRssMb)) / Median(demo.Select(x => x.EndRssMb));
    var frameRatio = Median(hostile.Select(x => x.MaxFrameMs)) / Median(demo.Select(x => x.MaxFrameMs));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO longest frame hostile / demo = {frameRatio:F2} (hostile worst of {rounds} rounds: {maxFrame:F1} ms; goal: no frame over 100 ms {(maxFrame <= 100 ? "met" : "MISSED")})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO peak resident memory hostile / demo = {peak:F2} (goal <= 1.3 {(peak <= 1.3 ? "met" : "MISSED")})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO resident memory once shown, hostile / demo = {end:F2} (goal <= 1.3 {(end <= 1.3 ? "met" : "MISSED")})"));
    var whole = results["whole"];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"RATIO for reference, hostile decoded whole / demo: peak memory {Median(whole.Select(x => x.PeakRssMb)) / Median(demo.Select(x => x.PeakRssMb)):F2}, once shown {Median(whole.Select(x => x.EndRssMb)) / Median(demo.Select(x => x.EndRssMb)):F2}, longest frame {Median(whole.Select(x => x.MaxFrameMs)) / Median(demo.Select(x => x.MaxFrameMs)):F2}"));
    JpegDecoders.Compare(Path.Combine(work, "demo"), rounds == 1 ? 3 : 15);
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

internal static class Pictures
{
    /// <summary>
    /// Shared by the file writer, the catalogue rows and the check that all cards are shown, so the
    /// three stay in step.
    /// </summary>
    public const int Count = 12;

    // The demo's pictures are photos of 600×600; the hostile ones one flat colour each, so they compress to ~50 KB.
    public static void Write(string work)
    {
        // The ordinal sort gives each index the same photo on every run. With fewer than twelve
        // samples the modulo below reuses them, so at least one must exist.
        var samples = Directory.GetFiles(Path.Combine(RepositoryRoot(), "samples", "resimler"), "*.jpg").Order(StringComparer.Ordinal).ToArray();
        Directory.CreateDirectory(Path.Combine(work, "demo"));
        Directory.CreateDirectory(Path.Combine(work, "hostile"));
        for (var k = 0; k < Count; k++)
        {
            File.Copy(samples[k % samples.Length], Path.Combine(work, "demo", Name(k)));
            // The shade runs from 40 at k = 0 to 40 + 11 × 17 = 227 at k = 11, so the twelve
            // pictures differ and each shade fits a byte. These are PNG bytes under a .jpg name.
            File.WriteAllBytes(Path.Combine(work, "hostile", Name(k)), FlatPng(4000, 4000, (byte)(40 + (k * 17))));
        }
    }

    public static string Name(int k) => "resim" + k.ToString("00", CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>
    /// Climbs from the program's own folder rather than the current directory, so the bench can be
    /// started from anywhere as long as its binary lies inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lunetra.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Lunetra.slnx not found above " + AppContext.BaseDirectory);
    }

    // A flat 8-bit RGBA picture, squeezed hard: a small file that decodes to a huge one.
    private static byte[] FlatPng(int w, int h, byte shade) => PictureBytes.Png(w, h, 6, zs =>
    {
        // One PNG scanline: a leading filter byte, left at 0 for "no filter", then four bytes per
        // pixel. At 4000 pixels that is 16,001 bytes, and pixel x starts at 1 + 4x.
        var row = new byte[1 + (w * 4)];
        for (var x = 0; x < w; x++)
        {
            row[1 + (x * 4)] = shade;
            row[2 + (x * 4)] = 120;
            row[3 + (x * 4)] = (byte)(255 - shade);
            row[4 + (x * 4)] = 255;
        }
        // Every line is the same, so one buffer is written h times and the 64 MB of raw pixels are
        // never built as one array here.
        for (var y = 0; y < h; y++)
        {
            zs.Write(row);
        }
    }, CompressionLevel.SmallestSize);
}

internal static class Case
{
    public sealed record Result(double MaxFrameMs, double PeakRssMb, double EndRssMb, double TextureMb);

    public static async Task<Result> InChildAsync(string which, string work)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started through the dotnet host, the process path is the host's, which needs the
        // assembly as its first argument; the program's own executable must not get it.
        if (!Environment.ProcessPath!.EndsWith("Lunetra.Bench.Pictures", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(Case).Assembly.Location);
        }
        foreach (var a in new[] { "--case", which, work })
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start)!;
        var output = await child.StandardOutput.ReadToEndAsync();
        var errors = await child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        // Other output of the child is skipped. A child that threw printed no RESULT line, so its
        // exit code and both streams go into the exception.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{which} case failed ({child.ExitCode}): {output} {errors}");
        // "RESULT 41.20 310.5 280.1 16.5" loses its first word and becomes Result(41.20, 310.5,
        // 280.1, 16.5). Both sides use the invariant culture, so the decimal point survives any
        // locale.
        var f = line.Split(' ')[1..].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Result(f[0], f[1], f[2], f[3]);
    }

    public static async Task<int> RunAsync(string which, string work)
    {
        // "whole" has no folder of its own: it reads the hostile files and differs only in the
        // decoder.
        using var server = new PictureServer(Path.Combine(work, which == "whole" ? "hostile" : which));
        // A new data folder per child means an empty disk cache, so the first pass has to use the
        // network.
        var data = Directory.CreateTempSubdirectory("lunetra-bench-pictures-data-").FullName;
        try
        {
            var host = new HeadlessHost(data);
            host.Platform.EchoLog = false;
            // What the desktop window uses, with libjpeg-turbo where the machine has it, as the program installs it.
            Texture2D.Decoder = which == "whole" ? new WholeDecoder(new RaylibTextureDecoder()) : new RaylibTextureDecoder();
            TurboJpegDecoder.Install();
            var services = new AppServices
            {
                Settings = new AppSettings
                {
                    OrderServerUrl = server.Root + "lunetra.php",
                    ImageHost = server.Root,
                    AdReportUrl = server.Root + "reklam-rapor",
                },
                Mail = new RecordingMailSender(host.Player.Post),
            };
            var controller = SceneBuilder.Build(host.Player, services).Controller;
            host.Frame();
            for (var k = 0; k < Pictures.Count; k++)
            {
                serverdeneme.urunler.Add(new uruntablosu(k + 1, 4, 10001 + k, "Ürün " + k.ToString(CultureInfo.InvariantCulture), "Açıklama",
                    "99,90", "79,90", "Stokta", Path.GetFileNameWithoutExtension(Pictures.Name(k))));
            }

            // Kept across both passes, and fed only with the time inside host.Frame(), not the
            // delay between frames.
            var longest = 0.0;
            // From the network, then from the cache on disk.
            for (var pass = 0; pass < 2; pass++)
            {
                controller.urun_aktifyasam_goster();
                var clock = Stopwatch.StartNew();
                var settled = 0;
                // The pass ends after 30 frames in a row with every picture shown and nothing in
                // flight; one frame that fails this starts the count again. With the 16 ms delay
                // that is about half a second, so late work still falls into measured frames.
                while (settled < 30)
                {
                    var frame = Stopwatch.StartNew();
                    host.Frame();
                    longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                    // The length check is needed because All is true for an empty array. A missing
                    // sprite or a texture one pixel wide counts as not yet shown.
                    var shown = urunListeleme.urunler.Length == Pictures.Count
                        && urunListeleme.urunler.All(c => c.Find("urunresim")?.GetComponent<Image>()?.Sprite is { Texture.Width: > 1 });
                    settled = shown && host.Player.InFlight == 0 ? settled + 1 : 0;
                    // The clock restarts with each pass, so each has its own 60 seconds. Throwing
                    // here leaves no RESULT line, which the parent reports as a failed case.
                    if (clock.Elapsed > TimeSpan.FromSeconds(60))
                    {
                        throw new TimeoutException("pictures not shown within 60 s");
                    }

                    // A 60 Hz frame loop: the background decodes have the time between frames.
                    await Task.Delay(16);
                }
            }

            // The null-forgiving marks rest on the loop above, which ends only once every card has
            // a sprite. Twelve pictures of 4000×4000 at four bytes a pixel would add up to
            // 768,000,000 bytes, printed as 732.4 MB.
            var texture = urunListeleme.urunler.Sum(c => (long)c.Find("urunresim")!.GetComponent<Image>()!.Sprite!.Texture.Rgba.Length);
            var (peak, now) = Memory();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {longest:F2} {peak / 1024.0:F1} {now / 1024.0:F1} {texture / 1048576.0:F1}"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Peak and current resident set, in KB, as the kernel counts them.
    private static (long Peak, long Now) Memory()
    {
        // Reads Linux's /proc. The peak covers the whole life of the process, which is why each
        // case needs a fresh one. A line that is not found leaves its value at 0.
        long peak = 0, now = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // Dropping empty entries removes the padding, which leaves the label at 0, the
                // number at 1 and the unit at 2.
                peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                now = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }

        return (peak, now);
    }
}

// Each way the program can decode a JPEG, alone, on the same pictures in the same run: the demo's photos whole (as a
// card shows them) and a camera photo of 4000×3000 into a card's budget. The ratios are to the fastest of the row.
internal static class JpegDecoders
{
    private const long CardBudget = 600 * 600;

    public static void Compare(string demoFolder, int rounds)
    {
        var photos = Directory.GetFiles(demoFolder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        byte[][] camera = [CameraPhoto(4000, 3000)];
        var portable = new StbTextureDecoder();
        var turbo = TurboJpegDecoder.IsAvailable ? new TurboJpegDecoder(new StbTextureDecoder()) : null;
        (string Name, Func<byte[], long, DecodedImage?>? Decode)[] ways =
        [
            ("system libjpeg-turbo (P/Invoke)", turbo is null ? null : turbo.Decode),
            ("Skia (scaled by eighths)", (data, budget) => ScaledPictureDecoder.Decode(data, budget)),
            ("raylib's stb_image (native), shrunk after", (data, budget) => ((ITextureDecoder)raylibWhole).Decode(data, budget)),
            ("StbImageSharp (managed), shrunk after", ((ITextureDecoder)portable).Decode),
        ];

        foreach (var (what, pictures, budget) in new[] { ("the demo's photos, whole", photos, PictureScaling.Unlimited), ("a 4000×3000 photo into a card", camera, CardBudget) })
        {
            var times = ways.Select(w => w.Decode is { } decode ? Time(decode, pictures, budget, rounds) : (double?)null).ToArray();
            var fastest = times.Where(t => t is not null).Min()!.Value;
            Console.WriteLine($"JPEG decoding, {what} (ms per picture, median of {rounds}):");
            for (var k = 0; k < ways.Length; k++)
            {
                Console.WriteLine(times[k] is { } t
                    ? string.Create(CultureInfo.InvariantCulture, $"  {ways[k].Name,-44} {t,8:F2} ms   RATIO {t / fastest:F2}")
                    : $"  {ways[k].Name,-44} not installed on this machine (apt-get install libturbojpeg0)");
            }
        }
    }

    private static readonly RaylibWholeDecoder raylibWhole = new();

    private static double Time(Func<byte[], long, DecodedImage?> decode, byte[][] pictures, long budget, int rounds)
    {
        foreach (var p in pictures)
        {
            _ = decode(p, budget) ?? throw new InvalidOperationException("a picture did not decode");
        }

        var times = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            foreach (var p in pictures)
            {
                decode(p, budget);
            }

            times.Add(clock.Elapsed.TotalMilliseconds / pictures.Length);
        }

        times.Sort();
        return times[times.Count / 2];
    }

    // Grain over a gradient, so that it compresses about as a camera photo does, not as a flat picture.
    private static byte[] CameraPhoto(int w, int h)
    {
        using var bitmap = new SkiaSharp.SKBitmap(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Opaque);
        var random = new Random(7);
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                pixels[i] = (byte)((x * 240 / w) + random.Next(0, 10));
                pixels[i + 1] = (byte)((y * 180 / h) + random.Next(0, 10));
                pixels[i + 2] = (byte)(96 + random.Next(0, 10));
                pixels[i + 3] = 255;
            }
        }

        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }

    // raylib's decoder without its hand-over to Skia for pictures over the budget: whole, then shrunk.
    private sealed class RaylibWholeDecoder : ITextureDecoder
    {
        private readonly RaylibTextureDecoder inner = new();

        public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => inner.ReadSize(data);

        public DecodedImage? Decode(byte[] data) => inner.Decode(data);
    }
}

// Ignores the pixel budget: every picture at its own size.
internal sealed class WholeDecoder(ITextureDecoder inner) : ITextureDecoder
{
    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => inner.ReadSize(data);

    public DecodedImage? Decode(byte[] data) => inner.Decode(data);

    public DecodedImage? Decode(byte[] data, long maxPixels) => inner.Decode(data);
}

// The image host: files of one folder under the product picture path; everything else 404.
internal sealed class PictureServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string folder;

    public PictureServer(string folder)
    {
        this.folder = folder;
        // HttpListener needs a port in its prefix, so a socket bound to port 0 lets the system
        // pick a free one and is closed before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The closing slash is required in a listener prefix, and RunAsync appends paths such as
        // "lunetra.php" straight to it.
        Root = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/";
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Root { get; }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener in Dispose makes this pending wait throw, which is how the
                // loop ends.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            var path = context.Request.Url!.AbsolutePath;
            // Only the last path segment is used: /velmora/img/urunler/resim03.jpg reads
            // resim03.jpg from the folder.
            var file = Path.Combine(folder, Path.GetFileName(path));
            if (path.StartsWith("/velmora/img/urunler/", StringComparison.Ordinal) && File.Exists(file))
            {
                var bytes = await File.ReadAllBytesAsync(file);
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
            }
            else
            {
                // The order server and ad report addresses also point at this server, so their
                // requests end here.
                context.Response.StatusCode = 404;
            }

            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}
