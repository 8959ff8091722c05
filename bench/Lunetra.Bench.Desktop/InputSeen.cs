using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// Input as a person gives it, through the X server (XTest, the extension xdotool drives), and its effect judged by
/// the window's pixels: the time from the input to the first grab equal to the screen settled after it (fewer than
/// one pixel in a thousand off, so a blinking caret does not count), with the changes on the way.
/// </summary>
internal static partial class InputSeen
{
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(1.5);

    public sealed record Seen(bool Changed, double LastChangeMs, double[] ChangesMs)
    {
        public override string ToString() => !Changed ? "no change seen"
            : string.Create(CultureInfo.InvariantCulture, $"{LastChangeMs:0} ms (changes at {string.Join(", ", ChangesMs.Select(c => c.ToString("0", CultureInfo.InvariantCulture)))})");
    }

    /// <summary>Moves the pointer to a point of the window (its own pixels), without pressing.</summary>
    public static void Point(StartSeen window, int x, int y)
    {
        // Asked now: the program may have moved its window after it was first mapped.
        var (sx, sy) = ScreenWatch.OnScreen(window.Window.Id, x, y);
        Send(d => XTestFakeMotionEvent(d, -1, sx, sy, 0));
    }


    // As long as a finger or a key is down for a person; a press and release in one frame would be one state.
    private static readonly TimeSpan Held = TimeSpan.FromMilliseconds(60);

    public static Task<Seen> TapAsync(StartSeen window, int x, int y)
    {
        Point(window, x, y);
        return AfterAsync(window, d => XTestFakeButtonEvent(d, 1, 1, 0), d => XTestFakeButtonEvent(d, 1, 0, 0));
    }

    public static Task<Seen> KeyAsync(StartSeen window, string keysym) => AfterAsync(window,
        d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, XStringToKeysym(keysym)), 1, 0),
        d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, XStringToKeysym(keysym)), 0, 0));

    // Timed from the press.
    private static async Task<Seen> AfterAsync(StartSeen window, Action<nint> press, Action<nint> release)
    {
        var clock = Stopwatch.StartNew();
        using var watch = ScreenWatch.Start(clock, window.Window.Id);
        // The screen as it was, grabbed a few times.
        await Task.Delay(300);
        var sent = Send(press, clock);
        await Task.Delay(Held);
        Send(release);
        await Task.Delay(Settle);
        watch.Stop();
        var frames = watch.Frames;
        var settled = frames[^1].Pixels;
        StartSeen.Keep("input-settled", settled, watch.Width, watch.Height);
        var judged = (int)(watch.Height * StartSeen.JudgedPart) * watch.Width;
        var allowed = judged * StartSeen.Tolerance;
        bool same(uint[] a, uint[] b) => a.Length == b.Length && ScreenWatch.Differing(a, b, judged) < allowed;
        var before = frames.LastOrDefault(f => f.Ms < sent);
        if (before is null || same(before.Pixels, settled))
        {
            return new Seen(false, double.NaN, []);
        }
        var after = frames.Where(f => f.Ms >= sent).ToList();
        var complete = after.First(f => same(f.Pixels, settled));
        var changes = new List<double>();
        var previous = before.Pixels;
        foreach (var f in after.TakeWhile(f => f.Ms <= complete.Ms))
        {
            if (!same(f.Pixels, previous))
            {
                changes.Add(f.Ms - sent);
            }
            previous = f.Pixels;
        }
        return new Seen(true, complete.Ms - sent, [.. changes]);
    }

    private static void Send(Action<nint> input) => Send(input, Stopwatch.StartNew());


    // The moment the input has left for the X server, on the clock given.
    private static double Send(Action<nint> input, Stopwatch clock)
    {
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open the display");
        }
        try
        {
            input(display);
            XSync(display, 0);
            return clock.Elapsed.TotalMilliseconds;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // Null: the display that DISPLAY names.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
