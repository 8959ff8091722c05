using System.Diagnostics;
using System.Globalization;

/// <summary>
/// A start judged by its pixels: the screen is watched from the spawn, left to settle for a few seconds after
/// the program says it is ready, and the start ends at the first grab that equals the settled screen (fewer
/// than one pixel in a thousand off, the rotating ad area at the bottom left out).
/// </summary>
internal sealed record StartSeen(double CompleteMs, double MappedMs, double FirstPictureMs, double ReadyMarkMs, int Changes, int Grabs,
    double OffAtComplete, Dictionary<string, double> Marks)
{
    /// <summary>The window seen, for input sent to it later.</summary>
    public (nuint Id, int X, int Y, int Width, int Height) Window { get; init; }

    public const double Tolerance = 0.001;

    // The ad area at the bottom of the window (the in-house banner slides to its next picture every few seconds,
    // whatever else happens) is left out of every comparison: only the rows above it are judged.
    public const double JudgedPart = 0.78;

    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    /// <summary>Starts the window through the call given, judges its start, then hands the running child on.</summary>
    public static async Task<StartSeen> OfAsync(Func<Task<Child>> start, Func<Child, StartSeen, Task>? then = null)
    {
        var clock = Stopwatch.StartNew();
        using var watch = ScreenWatch.Start(clock);
        await using var child = await start();
        var ready = clock.Elapsed.TotalMilliseconds;
        await Task.Delay(Settle);
        watch.Stop();
        var seen = Judge(watch, ready, child.Timings) with { Window = (watch.Window, watch.X, watch.Y, watch.Width, watch.Height) };
        if (then is not null)
        {
            await then(child, seen);
        }
        return seen;
    }

    private static StartSeen Judge(ScreenWatch watch, double ready, Dictionary<string, double> marks)
    {
        var frames = watch.Frames;
        if (frames.Count == 0)
        {
            throw new InvalidOperationException("no window was seen on the display");
        }
        var settled = frames[^1].Pixels;
        var judged = (int)(watch.Height * JudgedPart) * watch.Width;
        var allowed = judged * Tolerance;
        var complete = frames.First(f => f.Pixels.Length == settled.Length && ScreenWatch.Differing(f.Pixels, settled, judged) < allowed);
        // The first grab that is not one flat colour: something of the program's own is drawn.
        var picture = frames.FirstOrDefault(f => f.Pixels.AsSpan().ContainsAnyExcept(f.Pixels[0]));
        var index = IndexOf(frames, complete);
        // LUNETRA_BENCH_FRAMES=DIR keeps the grabs up to the complete one and the settled one as PPM files, to look at.
        if (Environment.GetEnvironmentVariable("LUNETRA_BENCH_FRAMES") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            var run = Directory.GetFiles(dir, "*-settled.ppm").Length.ToString("00", CultureInfo.InvariantCulture);
            for (var i = 0; i <= index; i++)
            {
                WritePpm(Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{run}-{frames[i].Ms:00000}.ppm")), frames[i].Pixels, watch.Width, watch.Height);
            }
            WritePpm(Path.Combine(dir, run + "-settled.ppm"), settled, watch.Width, watch.Height);
        }
        return new StartSeen(complete.Ms, watch.MappedMs, picture?.Ms ?? double.NaN, ready, index + 1, watch.Grabs,
            ScreenWatch.Differing(complete.Pixels, settled, judged) / (double)judged, new Dictionary<string, double>(marks));
    }

    /// <summary>With LUNETRA_BENCH_FRAMES set, one grab kept under the name given and a running number.</summary>
    public static void Keep(string name, uint[] pixels, int width, int height)
    {
        if (Environment.GetEnvironmentVariable("LUNETRA_BENCH_FRAMES") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            var n = Directory.GetFiles(dir, name + "-*.ppm").Length.ToString("00", CultureInfo.InvariantCulture);
            WritePpm(Path.Combine(dir, name + "-" + n + ".ppm"), pixels, width, height);
        }
    }

    private static void WritePpm(string path, uint[] pixels, int width, int height)
    {
        if (pixels.Length != width * height)
        {
            return;
        }
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P6\n{width} {height}\n255\n")));
        var rgb = new byte[pixels.Length * 3];
        for (var i = 0; i < pixels.Length; i++)
        {
            (rgb[i * 3], rgb[(i * 3) + 1], rgb[(i * 3) + 2]) = ((byte)(pixels[i] >> 16), (byte)(pixels[i] >> 8), (byte)pixels[i]);
        }
        file.Write(rgb);
    }

    private static int IndexOf(IReadOnlyList<ScreenWatch.Frame> frames, ScreenWatch.Frame frame)
    {
        for (var i = 0; i < frames.Count; i++)
        {
            if (ReferenceEquals(frames[i], frame))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Medians over rounds, by the bench's clock, with the program's own marks (ms since its process started) beside.</summary>
    public static string Stages(List<StartSeen> rounds)
    {
        if (rounds.Count == 0)
        {
            return "none";
        }
        static double Median(IEnumerable<double> values)
        {
            var list = values.Where(v => !double.IsNaN(v)).Order().ToList();
            return list.Count == 0 ? double.NaN : list[list.Count / 2];
        }
        var marks = rounds.SelectMany(r => r.Marks.Keys).Distinct()
            .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k} {Median(rounds.Select(r => r.Marks.GetValueOrDefault(k, double.NaN))):0}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"window mapped {Median(rounds.Select(r => r.MappedMs)):0}, first picture {Median(rounds.Select(r => r.FirstPictureMs)):0}, " +
            $"complete {Median(rounds.Select(r => r.CompleteMs)):0} after {Median(rounds.Select(r => (double)r.Changes)):0} changes " +
            $"({Median(rounds.Select(r => r.Grabs / (Settle.TotalMilliseconds + r.ReadyMarkMs) * 1000)):0} grabs/s), " +
            $"ready mark seen {Median(rounds.Select(r => r.ReadyMarkMs)):0}; the program's own marks: {string.Join(", ", marks)}");
    }
}
