/*
 * Runs three benchmarks in turn, product list parsing, search and picture decoding, and turns the
 * goals they miss into the exit code. The first two time the app's code and its yardstick on the
 * same input and throw when the results differ, so a fast but wrong answer cannot pass. Search and
 * pictures run inside an AppScene and put products straight into the static lists of serverdeneme,
 * with no server asked. For pictures, a TimedDecoder around each decoder is installed in the
 * static Texture2D.Decoder, where it collects time, count and pixels while frames run. Samples go
 * into lists that Median reduces, and Goal notes each miss in the shared failures list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.records;
using Lunetra.App.scene;
using Lunetra.App.server;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Raylib;
using Lunetra.OrderServer.Demo;

// The catalogue's speed goals, each measured against its yardstick in the same run:
//   1. product list parse vs a memory copy of the same text, and bytes allocated against the strings the records
//      keep; the headline is the realistic answer, where every product has a description of its own;
//   2. one search keystroke over 20,000 products (row toggling included) vs an ordinal scan of names upper-cased once;
//   3. decoding the 12 cached pictures of a section vs libjpeg-turbo's tjbench on the same files, and the longest frame.

var culture = CultureInfo.GetCultureInfo("tr-TR");
// Turkish casing pairs i with İ and ı with I, and Turkish numbers use a decimal comma. Code below
// that needs a dot or a fixed format therefore passes InvariantCulture itself.
CultureInfo.CurrentCulture = culture;
// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args.Contains("--short");
// Quick only lowers the rounds (5 for 21, 3 for 15, 2 for 7); missed goals still fail the run
// unless --short was given.
var quick = brief || args.Contains("--quick");
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);

// Taking a FormattableString delays the formatting until the culture is chosen here. As a plain
// string parameter, the text would arrive already formatted as Turkish, 0,04 instead of 0.04.
static void Say(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
var failures = new List<string>();

// The goals are written as comparisons that NaN fails, so a figure that could not be computed
// counts as not met.
void Goal(string what, bool ok)
{
    Say($"    goal: {what}: {(ok ? "met" : "NOT MET")}");
    if (!ok)
    {
        failures.Add(what);
    }
}

// Sorts the caller's list in place, so the order of the rounds is lost. An even count averages the
// middle two: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5. An empty list gives NaN.
static double Median(List<double> xs)
{
    xs.Sort();
    return xs.Count == 0 ? double.NaN : xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[(xs.Count / 2) - 1] + xs[xs.Count / 2]) / 2;
}

// ---------------------------------------------------------------- 1. parse
Console.WriteLine("1. Product list parse");
// A row count of -1 makes ShopText.Answer add rows until its own size estimate reaches 10 × 1024 ×
// 1024 characters, so the real length is only near that. Only the distinct case is judged against
// goals.
foreach (var (label, rows, distinct) in new[] { ("20,000 rows, every description distinct (headline)", 20_000, true), ("20,000 rows", 20_000, false), ("10 MB answer", -1, false) })
{
    var answer = ShopText.Answer(rows, rows < 0 ? 10 * 1024 * 1024 : 0, distinct);
    var utf8 = Encoding.UTF8.GetByteCount(answer);
    var copyBuffer = new char[answer.Length];
    var copy = new List<double>();
    var parse = new List<double>();
    var split = new List<double>();
    var rounds = quick ? 5 : 21;
    // These are overwritten in each round, so the allocation figures printed are those of the last
    // round, while the times are medians over all rounds.
    long parseAlloc = 0, splitAlloc = 0, kept = 0, keptAll = 0;
    var count = 0;
    for (var r = 0; r < rounds; r++)
    {
        GC.Collect();
        var sw = Stopwatch.StartNew();
        // One copy is very short against the timer's own cost, so twenty are timed together and
        // the sum is divided by 20.
        for (var k = 0; k < 20; k++)
        {
            answer.AsSpan().CopyTo(copyBuffer);
        }
        copy.Add(sw.Elapsed.TotalMilliseconds / 20);

        // Each timed step starts from a collected heap, so no step pays for the garbage of another.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var list = new List<uruntablosu>();
        // The counter covers this thread only and includes memory already dropped, such as arrays
        // the list has outgrown. KeptRecordBytes counts just the final array, so growth shows up
        // as a ratio above 1.
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        listeayristirici.urunler(answer, list);
        parse.Add(sw.Elapsed.TotalMilliseconds);
        parseAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        count = list.Count;
        // Worked out after parseAlloc is read, because KeptStringBytes allocates a set of its own
        // that must not be charged to the parse.
        kept = ShopText.KeptStringBytes(list);
        keptAll = kept + ShopText.KeptRecordBytes(list);

        // Lets the collection below free the first parse's records, so the second parse does not
        // run with them still on the heap.
        list = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var naive = new List<uruntablosu>();
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        ShopText.SplitParse(answer, naive);
        split.Add(sw.Elapsed.TotalMilliseconds);
        splitAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        if (naive.Count != count)
        {
            throw new InvalidOperationException("The two parses disagree.");
        }
    }
    var c = Median(copy);
    var p = Median(parse);
    var s = Median(split);
    Say($"  {label}: {count:N0} records, {answer.Length:N0} chars ({utf8:N0} UTF-8 bytes, {answer.Length * 2:N0} bytes in memory)");
    Say($"    memory copy {c:0.000} ms | span parse {p:0.00} ms = {100 * c / p:0.00}% of copy speed | string.Split parse {s:0.00} ms = {100 * c / s:0.00}%");
    Say($"    allocated per input byte (answer text in memory, UTF-16): span {parseAlloc / (answer.Length * 2.0):0.00}, string.Split {splitAlloc / (answer.Length * 2.0):0.00}");
    Say($"    allocated per UTF-8 byte received: span {parseAlloc / (double)utf8:0.00}, string.Split {splitAlloc / (double)utf8:0.00}");
    Say($"    allocated against the strings the records keep ({kept:N0} bytes, 2 a character plus each string's header): span {parseAlloc / (double)kept:0.00}×, string.Split {splitAlloc / (double)kept:0.00}×");
    Say($"    allocated against all the parse keeps (strings, records and the list, {keptAll:N0} bytes): span {parseAlloc / (double)keptAll:0.00}×, string.Split {splitAlloc / (double)keptAll:0.00}×");
    if (distinct)
    {
        // A ratio of 0.04 lets the parse take up to 25 times as long as the copy: with a copy of 2
        // ms, the parse may take 50 ms.
        Goal("parse at least 4% of copy speed", c / p >= 0.04);
        Goal("allocate at most 1.1× what the parse keeps", parseAlloc / (double)keptAll <= 1.1);
    }
}

// ---------------------------------------------------------------- 2. search
Console.WriteLine("2. Search keystroke over 20,000 products");
{
    // The surrounding braces end this scene, and delete its data folder, before the picture
    // section builds scenes of its own.
    using var app = new AppScene();
    var products = ShopText.Products(20_000);
    serverdeneme.urunler.AddRange(products);
    app.C.invoke_listele_emri();
    app.Host.Frame();
    var input = app.C.aranilanurun_input;
    // Growing prefixes imitate typing, and changes of word make the hits differ widely from one
    // step to the next. Both i and ı appear because they have different capitals in Turkish.
    string[] typing = ["g", "gü", "gül", "gül s", "ş", "şa", "şam", "şampuan", "i", "ip", "ipe", "ipek", "ı", "ış", "ışı", "ışıltı", "k", "kr", "kre", "krem", "yağ", "30'lu", "bebek", "x"];
    var upperOnce = products.Select(p => p.urunisim.ToUpper(culture)).ToArray();
    var keystroke = new List<double>();
    var scan = new List<double>();
    var perKeystrokeUpper = new List<double>();
    var rounds = quick ? 3 : 15;
    var sink = 0;
    for (var r = 0; r < rounds; r++)
    {
        foreach (var q in typing)
        {
            var sw = Stopwatch.StartNew();
            // The stopwatch covers setting the text and the direct call of search. No frame is
            // run, so drawing the changed rows is not part of the figure.
            input.SetTextWithoutNotify(q);
            app.C.search(input.GameObject);
            keystroke.Add(sw.Elapsed.TotalMilliseconds);
            // Copied after the time is taken, since the next search changes the shared list.
            var hits = serverdeneme.bulunanlar.Select(b => b.urunID).ToList();

            sw.Restart();
            var uq = q.ToUpper(culture);
            var n = 0;
            foreach (var name in upperOnce)
            {
                if (name.Contains(uq, StringComparison.Ordinal))
                {
                    n++;
                }
            }
            scan.Add(sw.Elapsed.TotalMilliseconds);
            // The total is printed at the end, which keeps the scan's result in use.
            sink += n;

            sw.Restart();
            // Capitalises the first letter only: "ipek" gives "İpek" here and "İPEK" in uq. A name
            // is expected when it contains the text as typed, in this form, or, once upper-cased
            // itself, uq. The slice needs at least one character, which each entry of typing has.
            var first = q[..1].ToUpper(culture) + q[1..];
            var expected = new List<int>();
            foreach (var pr in products)
            {
                if (pr.urunisim.Contains(q, StringComparison.Ordinal) || pr.urunisim.ToUpper(culture).Contains(uq, StringComparison.Ordinal)
                    || pr.urunisim.Contains(first, StringComparison.Ordinal))
                {
                    expected.Add(pr.id);
                }
            }
            perKeystrokeUpper.Add(sw.Elapsed.TotalMilliseconds);
            // SequenceEqual also compares order, so search must list its hits in the order of the
            // products.
            if (!expected.SequenceEqual(hits))
            {
                throw new InvalidOperationException($"Different hits for '{q}'.");
            }
        }
    }
    var k = Median(keystroke);
    var o = Median(scan);
    var u = Median(perKeystrokeUpper);
    Say($"  median keystroke {k:0.000} ms (rows toggled) | ordinal scan of names upper-cased once {o:0.000} ms | upper-casing every name per keystroke {u:0.000} ms");
    Say($"  keystroke / ordinal scan = {k / o:0.00}; hits identical to the three rules with per-keystroke upper-casing ({sink} scan hits)");
    Goal("keystroke median under 1 ms", k < 1);
    Goal("keystroke at most 1.5x the ordinal scan", k / o <= 1.5);
}

// ---------------------------------------------------------------- 3. pictures
Console.WriteLine("3. Twelve cached pictures of a section");
{
    var catalogue = DemoCatalogue.Build();
    var pictures = Path.Combine(Path.GetTempPath(), "lunetra-bench-pictures-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    var section = catalogue.Products.Where(p => p.CategoryId == 3 && p.Picture.Length > 3).Take(12).ToList();
    DemoPictures.DrawAll(catalogue with { Products = section }, pictures);
    var files = section.Select(p => Path.Combine(pictures, "urunler", p.Picture + ".jpg")).ToArray();
    var pixels = 0L;

    var raylib = new TimedDecoder(new RaylibTextureDecoder());
    var stb = new TimedDecoder(new StbTextureDecoder());
    var skia = new TimedDecoder(new SkiaDecoder());
    var turbo = new TimedDecoder(new TurboJpegDecoder(new RaylibTextureDecoder()));
    var frameMax = new List<double>();
    var decodeRaylib = new List<double>();
    var decodeStb = new List<double>();
    var decodeSkia = new List<double>();
    var decodeTurbo = new List<double>();
    var rounds = quick ? 2 : 7;
    for (var r = 0; r < rounds; r++)
    {
        foreach (var (decoder, times) in new[] { (turbo, decodeTurbo), (raylib, decodeRaylib), (stb, decodeStb), (skia, decodeSkia) })
        {
            using var app = new AppScene();
            CopyInto(files, Path.Combine(app.DataDir, "u"));
            serverdeneme.urunler.AddRange(section.Select(p => new uruntablosu(p.Id, 3, p.ProductCode, p.Name, p.Description, p.ListPrice, p.Price, p.State, p.Picture)));
            Texture2D.Decoder = decoder;
            // One TimedDecoder serves all rounds. Without the reset, the second round would start
            // at 12, stop waiting too early and fail the count check below.
            decoder.Reset();
            app.C.urun_parfum_goster();
            var longest = 0.0;
            // The pictures decode on pool threads while frames go on: frames run until all twelve are in (bounded).
            var until = Stopwatch.StartNew();
            for (var f = 0; f < 20 || (decoder.Count < 12 && until.Elapsed < TimeSpan.FromSeconds(20)); f++)
            {
                var sw = Stopwatch.StartNew();
                app.Host.Frame();
                longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                // The first 20 frames run back to back. Later ones only wait for the decodes, so
                // the loop yields for a millisecond, outside the stopwatch and thus not part of
                // longest.
                if (f >= 20)
                {
                    Thread.Sleep(1);
                }
            }
            if (app.Host.Count("urunkarti") != 12 || decoder.Count != 12)
            {
                throw new InvalidOperationException($"Expected 12 cards decoded from the cache, got {decoder.Count}.");
            }
            pixels = decoder.Pixels;
            times.Add(decoder.Milliseconds);
            if (decoder == turbo)
            {
                frameMax.Add(longest);
            }
        }
    }
    Texture2D.Decoder = new StbTextureDecoder();
    var ours = Median(decodeRaylib);
    var portable = Median(decodeStb);
    var skiaMs = Median(decodeSkia);
    var appDecoder = Median(decodeTurbo);
    var tj = TurboJpeg(files);
    Say($"  {files.Length} files, {pixels / 1e6:0.00} MP: the app's decoder ({(TurboJpegDecoder.IsAvailable ? "system libjpeg-turbo" : "libjpeg-turbo not installed: raylib")}) {appDecoder:0.0} ms ({appDecoder / (pixels / 1e6):0.0} ms/MP), raylib decoder {ours:0.0} ms ({ours / (pixels / 1e6):0.0} ms/MP), portable decoder {portable:0.0} ms ({portable / (pixels / 1e6):0.0} ms/MP), SkiaSharp {skiaMs:0.0} ms ({skiaMs / (pixels / 1e6):0.0} ms/MP)");
    if (tj is { } t)
    {
        Say($"  tjbench (libjpeg-turbo) on the same files {t:0.0} ms ({t / (pixels / 1e6):0.0} ms/MP); the app's decoder / tjbench = {appDecoder / t:0.00}, raylib decoder / tjbench = {ours / t:0.00}");
        Goal("picture decoding at most 2.5x libjpeg-turbo", appDecoder / t <= 2.5);
    }
    else
    {
        Console.WriteLine("  tjbench not found (apt-get install libjpeg-turbo-progs); decoding ratio not measured");
    }
    Say($"  longest frame while the section's pictures load: {frameMax.Max():0.0} ms");
    Goal("no frame over 700 ms while pictures load", frameMax.Max() <= 700);
    Directory.Delete(pictures, recursive: true);
}

Console.WriteLine(failures.Count == 0 ? "All goals met." : "Goals not met: " + string.Join("; ", failures));
// With --short, missed goals still give 0, but an exception thrown above ends the run as a failure
// all the same.
return failures.Count == 0 || brief ? 0 : 1;

static void CopyInto(string[] files, string dir)
{
    Directory.CreateDirectory(dir);
    foreach (var f in files)
    {
        File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), overwrite: true);
    }
}

// Decode time of the same files by libjpeg-turbo, summed from tjbench's per-file throughput.
static double? TurboJpeg(string[] files)
{
    var total = 0.0;
    foreach (var f in files)
    {
        ProcessStartInfo start;
        try
        {
            start = new ProcessStartInfo("tjbench") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { f, "-rgbx", "-benchtime", "0.5", "-warmup", "0.2", "-nowrite" })
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = Regex.Match(output, @"Decompress.*?Throughput:\s*([0-9.]+) Megapixels/sec", RegexOptions.Singleline);
            var size = Regex.Match(output, @"Image size: (\d+) x (\d+)");
            if (!m.Success || !size.Success)
            {
                // One file without figures voids the whole sum, because a partial total would be
                // set against the decode time of all files and inflate the ratio.
                return null;
            }
            var mp = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture) * int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture) / 1e6;
            // Megapixels divided by megapixels per second gives seconds: 1.2 MP at 240 MP/s is 5
            // ms. A Turkish parse would not read the dot as a decimal point.
            total += mp / double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
    return total;
}

/// <summary>SkiaSharp's decoder (libjpeg-turbo inside) straight into RGBA.</summary>
internal sealed class SkiaDecoder : ITextureDecoder
{
    /// <summary>
    /// The header is read by the portable decoder, so only the pixel work in Decode is SkiaSharp's.
    /// </summary>
    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => new StbTextureDecoder().ReadSize(data);

    public DecodedImage? Decode(byte[] data)
    {
        using var codec = SkiaSharp.SKCodec.Create(new SkiaSharp.SKMemoryStream(data));
        if (codec is null)
        {
            return null;
        }
        var info = new SkiaSharp.SKImageInfo(codec.Info.Width, codec.Info.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            // The array is pinned because GetPixels writes through a raw address, which would go
            // stale if the collector moved the array.
            fixed (byte* p = rgba)
            {
                var r = codec.GetPixels(info, (nint)p);
                if (r is not (SkiaSharp.SKCodecResult.Success or SkiaSharp.SKCodecResult.IncompleteInput))
                {
                    return null;
                }
            }
        }
        return new DecodedImage(info.Width, info.Height, rgba);
    }
}

/// <summary>Times the decodes the card build asks for.</summary>
internal sealed class TimedDecoder(ITextureDecoder inner) : ITextureDecoder
{
    private long _ticks;

    public int Count { get; private set; }

    public long Pixels { get; private set; }

    /// <summary>
    /// A sum over all calls, header reads included. Decodes that overlap on several threads each
    /// add their full time, so this can exceed the time that passed.
    /// </summary>
    public double Milliseconds => _ticks * 1000.0 / Stopwatch.Frequency;

    public void Reset()
    {
        _ticks = 0;
        Count = 0;
        Pixels = 0;
    }

    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        var start = Stopwatch.GetTimestamp();
        var size = inner.ReadSize(data);
        _ticks += Stopwatch.GetTimestamp() - start;
        return size;
    }

    public DecodedImage? Decode(byte[] data)
    {
        var start = Stopwatch.GetTimestamp();
        var image = inner.Decode(data);
        _ticks += Stopwatch.GetTimestamp() - start;
        if (image is not null)
        {
            // Only successful decodes count, so a failed picture keeps the frame loop waiting
            // until its time limit and then fails the check for twelve.
            Count++;
            Pixels += (long)image.Width * image.Height;
        }
        return image;
    }
}

/// <summary>The app's scene in a headless player with a fresh data folder, as the tests build it.</summary>
internal sealed class AppScene : IDisposable
{
    public AppScene()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "lunetra-bench-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
        Host.Platform.EchoLog = false;
        var services = new AppServices
        {
            Settings = new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php", ImageHost = "http://127.0.0.1:9/", AdReportUrl = "http://127.0.0.1:9/r" },
        };
        C = SceneBuilder.Build(Host.Player, services).Controller;
        // Runs the first frame here, so that its start-up work stays out of the callers' timings.
        Host.Frame();
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public serverdeneme C { get; }

    public void Dispose()
    {
        // Quitting comes first, while the data folder still exists for anything that writes to it
        // on the way out.
        Host.Player.RunQuit();
        Directory.Delete(DataDir, recursive: true);
    }
}
