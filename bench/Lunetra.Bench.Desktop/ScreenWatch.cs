using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Watches the display from outside the program: from the moment it is started, a window that was not there
/// before is found and its pixels grabbed (XGetImage) as fast as the X server hands them out, each grab with its
/// time on the bench's clock. Only grabs that differ from the one before are kept.
/// </summary>
internal sealed unsafe partial class ScreenWatch : IDisposable
{
    private readonly Thread _thread;
    private readonly Stopwatch _clock;
    private readonly List<Frame> _frames = [];
    private volatile bool _stop;
    private Exception? _failure;

    private ScreenWatch(Stopwatch clock, nuint window)
    {
        _clock = clock;
        Window = window;
        _thread = new Thread(Run) { IsBackground = true, Name = "screen watch", Priority = ThreadPriority.AboveNormal };
    }

    public sealed record Frame(double Ms, uint[] Pixels);

    /// <summary>When the new window was first seen viewable, on the clock given; NaN if never.</summary>
    public double MappedMs { get; private set; } = double.NaN;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Grabs { get; private set; }

    /// <summary>The window watched, and where it is on the screen (no window manager: relative to the root).</summary>
    public nuint Window { get; private set; }

    public int X { get; private set; }

    public int Y { get; private set; }

    public IReadOnlyList<Frame> Frames => _frames;

    /// <summary>Starts watching; the windows already on the display are left out.</summary>
    public static ScreenWatch Start(Stopwatch clock, nuint window = 0)
    {
        var watch = new ScreenWatch(clock, window);
        watch._thread.Start();
        return watch;
    }

    /// <summary>Stops after one more grab, which is the settled screen.</summary>
    public void Stop()
    {
        _stop = true;
        _thread.Join();
        if (_failure is not null)
        {
            throw new InvalidOperationException("watching the screen failed", _failure);
        }
    }

    public void Dispose()
    {
        if (_thread.IsAlive)
        {
            _stop = true;
            _thread.Join();
        }
    }

    /// <summary>How many pixels of one frame differ from another of the same size.</summary>
    public static int Differing(uint[] a, uint[] b) => Differing(a, b, a.Length);

    /// <summary>The same over the first pixels only (the rows above a line).</summary>
    public static int Differing(uint[] a, uint[] b, int pixels)
    {
        var n = 0;
        for (var i = 0; i < pixels; i++)
        {
            if (a[i] != b[i])
            {
                n++;
            }
        }
        return n;
    }

    private void Run()
    {
        var display = XOpenDisplay(null);
        // A display that has only just started, or one busy with other clients' connections, may refuse a first try.
        for (var tries = 0; display == 0 && tries < 50; tries++)
        {
            Thread.Sleep(100);
            display = XOpenDisplay(null);
        }
        if (display == 0)
        {
            _failure = new InvalidOperationException("cannot open the display " + Environment.GetEnvironmentVariable("DISPLAY"));
            return;
        }
        // A window that goes away between finding and grabbing it must not end the bench: Xlib's default handler exits.
        XSetErrorHandler(&IgnoreError);
        try
        {
            var root = XDefaultRootWindow(display);
            var before = Viewable(display, root).Where(w => w.Id != Window).Select(w => w.Id).ToHashSet();
            nuint window = 0;
            var last = false;
            while (!last)
            {
                last = _stop;
                if (window == 0)
                {
                    if (Viewable(display, root).FirstOrDefault(w => !before.Contains(w.Id) && w.Width > 1 && w.Height > 1) is { Id: > 0 } found)
                    {
                        (window, Width, Height, X, Y) = (found.Id, found.Width, found.Height, found.X, found.Y);
                        Window = window;
                        MappedMs = _clock.Elapsed.TotalMilliseconds;
                    }
                    else
                    {
                        Thread.Sleep(1);
                    }
                    continue;
                }

                var image = XGetImage(display, window, 0, 0, (uint)Width, (uint)Height, ~(nuint)0, ZPixmap);
                var at = _clock.Elapsed.TotalMilliseconds;
                if (image is null)
                {
                    // Resized or gone: look for it again.
                    window = 0;
                    continue;
                }

                Grabs++;
                var pixels = Copy(image, Width, Height);
                XDestroyImage(image);
                if (_frames.Count == 0 || !_frames[^1].Pixels.AsSpan().SequenceEqual(pixels))
                {
                    _frames.Add(new Frame(at, pixels));
                }
            }
        }
        catch (Exception e)
        {
            // Reported by Stop, on the bench's own thread.
            _failure = e;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // 24-bit colour in 32-bit pixels, as Xvfb's "x24" screen gives it; the padding byte is masked off.
    private static uint[] Copy(XImage* image, int width, int height)
    {
        if (image->BitsPerPixel != 32)
        {
            throw new NotSupportedException($"{image->BitsPerPixel} bits per pixel; run Xvfb with a 24-bit screen");
        }
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = new ReadOnlySpan<uint>((byte*)image->Data + (y * image->BytesPerLine), width);
            var target = pixels.AsSpan(y * width, width);
            row.CopyTo(target);
            for (var x = 0; x < width; x++)
            {
                target[x] &= 0x00FFFFFF;
            }
        }
        return pixels;
    }

    private static List<(nuint Id, int Width, int Height, int X, int Y)> Viewable(nint display, nuint root)
    {
        var found = new List<(nuint, int, int, int, int)>();
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
        {
            return found;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var id = children[i];
                if (XGetWindowAttributes(display, id, out var attributes) != 0 && attributes.MapState == IsViewable)
                {
                    found.Add((id, attributes.Width, attributes.Height, attributes.X, attributes.Y));
                }
            }
        }
        finally
        {
            if (children is not null)
            {
                XFree(children);
            }
        }
        return found;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private const int ZPixmap = 2;
    private const int IsViewable = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public nint Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        public nint Visual;
        public nuint Root;
        public int Class;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled;
        public int MapState;
        public nint AllEventMasks;
        public nint YourEventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(nint display, nuint window, out XWindowAttributes attributes);

    [LibraryImport(X11)]
    private static partial XImage* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(X11)]
    private static partial int XDestroyImage(XImage* image);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    /// <summary>Where a point of the window is on the screen now.</summary>
    public static (int X, int Y) OnScreen(nuint window, int x, int y)
    {
        var display = XOpenDisplay(null);
        try
        {
            XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out var rx, out var ry, out _);
            return (rx, ry);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
