using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// A keystroke in the search box to the last change on the screen, judged from outside: the key is sent through
/// the X server (XTest, pressed for 40 ms), timed from its press, and the window's pixels are read back (XGetImage) in a loop; every read that differs from
/// the one before is a change, timed from the key. The caret's blink is left out (a change no wider than the caret).
/// </summary>
internal static partial class Keystroke
{
    // The caret is 4 reference pixels wide, under 2 window pixels at 450×800; a letter moves it and adds a glyph.
    private const int CaretWidth = 4;
    private static readonly TimeSpan Watch = TimeSpan.FromMilliseconds(400);

    // Held as a typist holds a key; a tap of no length at all is another test's matter (the window tests).
    private static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(40);

    /// <summary>Per keystroke: the times of its changes (ms after the key), the last of them is the figure.</summary>
    public static async Task<List<double[]>> MeasureAsync(Runs runs, int keys)
    {
        // Started as a person starts it; the search box is clicked with the real pointer.
        await using var child = await runs.StartAppAsync("keystroke");
        await Task.Delay(3000);
        var window = await WindowIdAsync();
        await XDoToolAsync("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), "200", "105", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        // Past the in-house banner's first slide (7 s after the start), which would count as a change.
        await Task.Delay(6000);
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("no X display");
        }
        try
        {
            var results = new List<double[]>();
            string[] letters = ["k", "r", "e", "m", "BackSpace", "BackSpace", "BackSpace", "BackSpace"];
            for (var i = 0; i < keys; i++)
            {
                results.Add(Once(display, window, letters[i % letters.Length]));
                await Task.Delay(600);
            }
            return results;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Per tap on the start screen's "Katalog" and per Escape back from the screen it opens: the times of the
    /// changes, after the button's release (the press's own tint comes before it, negative) and after the key's press.
    /// </summary>
    public static async Task<(List<double[]> Taps, List<double[]> Backs)> MeasureTapsAsync(Runs runs, int taps)
    {
        await using var child = await runs.StartAppAsync("tap");
        var window = await WindowIdAsync();
        await Task.Delay(9000);
        // The button's middle in the 450×800 window; the pointer rests there, only the button goes down and up.
        await XDoToolAsync("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), "118", "373");
        await Task.Delay(300);
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("no X display");
        }
        try
        {
            var (tapped, back) = (new List<double[]>(), new List<double[]>());
            var escape = XKeysymToKeycode(display, XStringToKeysym("Escape"));
            for (var i = 0; i < taps; i++)
            {
                // A click acts when the button comes up: timed from there.
                tapped.Add(Once(display, window, down => XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0), fromRelease: true));
                await Task.Delay(600);
                back.Add(Once(display, window, down => XTestFakeKeyEvent(display, escape, down ? 1 : 0, 0)));
                await Task.Delay(600);
            }
            return (tapped, back);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static double[] Once(nint display, nint window, string key)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(key));
        return Once(display, window, down => XTestFakeKeyEvent(display, code, down ? 1 : 0, 0));
    }

    private static double[] Once(nint display, nint window, Func<bool, int> press, bool fromRelease = false)
    {
        XGetWindowAttributes(display, window, out var attributes);
        var (w, h) = (attributes.Width, attributes.Height);
        var before = Grab(display, window, w, h);
        var clock = Stopwatch.StartNew();
        press(true);
        XFlush(display);
        var released = false;
        var releasedAt = 0.0;
        var changes = new List<double>();
        while (clock.Elapsed < Watch)
        {
            if (!released && clock.Elapsed >= Hold)
            {
                press(false);
                XFlush(display);
                released = true;
                releasedAt = clock.Elapsed.TotalMilliseconds;
            }
            var now = Grab(display, window, w, h);
            var at = clock.Elapsed.TotalMilliseconds;
            if (ChangedWidth(before, now, w) > CaretWidth)
            {
                changes.Add(at);
            }
            before = now;
        }
        return fromRelease ? [.. changes.Select(t => t - releasedAt)] : [.. changes];
    }

    // How wide the area of differing pixels is (0 when none differ).
    private static int ChangedWidth(uint[] a, uint[] b, int w)
    {
        var (left, right) = (int.MaxValue, -1);
        for (var i = 0; i < a.Length; i++)
        {
            if ((a[i] & 0xFFFFFF) != (b[i] & 0xFFFFFF))
            {
                var x = i % w;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return right < 0 ? 0 : right - left + 1;
    }

    private static unsafe uint[] Grab(nint display, nint window, int w, int h)
    {
        const ulong AllPlanes = ulong.MaxValue;
        const int ZPixmap = 2;
        var image = XGetImage(display, window, 0, 0, (uint)w, (uint)h, AllPlanes, ZPixmap);
        if (image == null)
        {
            throw new InvalidOperationException("XGetImage failed");
        }
        try
        {
            var pixels = new uint[w * h];
            for (var y = 0; y < h; y++)
            {
                new ReadOnlySpan<uint>(image->Data + (y * image->BytesPerLine), w).CopyTo(pixels.AsSpan(y * w, w));
            }
            return pixels;
        }
        finally
        {
            XFree((nint)image->Data);
            XFree((nint)image);
        }
    }

    private static async Task<nint> WindowIdAsync() =>
        (nint)long.Parse((await XDoToolAsync("search", "--sync", "--name", "^Lunetra$")).Split('\n')[0].Trim(), CultureInfo.InvariantCulture);

    private static async Task<string> XDoToolAsync(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool is needed (apt-get install xdotool)");
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XWindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        // The rest of the structure, not read; room enough for it.
        public fixed byte Rest[200];
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nint window, out XWindowAttributes attributes);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
