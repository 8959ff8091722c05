using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scripting;
using Lunetra.Files;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// The player in a native window. Open (window, fonts, shader), run frames (input → player tick →
/// draw list → render), close (GPU resources, window) are kept apart; raylib is called only here and
/// only on the thread that opened the window.
/// </summary>
public sealed unsafe partial class RaylibWindowHost : IScriptHost, IDisposable
{
    private readonly DrawList _list = new();
    private readonly DrawList _drawn = new();
    private RaylibFonts _fonts = null!;
    private RaylibRenderer _renderer = null!;
    private Player? _player;
    private bool _hasFrame;
    private long _drawnFrames;
    private Vector2 _drawnSize;
    private bool _wasMinimized;
    private bool _wasFocused;
    private long _lastFrame;
    private long _nextFrame;
    private int _stillFrames;
    private readonly double _stillPollSeconds;
    private float _idled;

    // The picture on the screen, kept whole, so a frame that changes a part repaints that part and copies it out.
    private RenderTexture2D _kept;
    private bool _keptValid;

    // A few undrawn frames first, so that a flag set in one frame and acted on in the next is not slept on.
    private const int StillFramesBeforeWaiting = 3;

    // Behaviours may act on time without telling the player; a still scene is still ticked this often. With the
    // window system's events queued, a wait ends on any input, so only such a clock is left to it.
    private const float MaxStillSeconds = 0.5f;
    private const float MaxStillSecondsWaitingOnEvents = 10f;

    private readonly Lock _wakeGate = new();
    private bool _wakeOpen;

    private const float MaxFrameSeconds = 0.1f;
    private bool _disposed;

    public RaylibWindowHost(WindowOptions options)
        : this(options, withFonts: true)
    {
    }

    private RaylibWindowHost(WindowOptions options, bool withFonts)
    {
        ArgumentNullException.ThrowIfNull(options);
        // GLFW's failed start takes the process down inside raylib, so a missing display is caught first.
        if (MissingDisplay() is { } why)
        {
            throw new InvalidOperationException(why);
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = options.Multisampling == Multisampling.On
            || (options.Multisampling == Multisampling.Auto && !LooksLikeSoftwareRendering());
        Open(options, msaa);
        RendererName = GlRenderer();
        if (msaa && options.Multisampling == Multisampling.Auto && IsSoftwareRenderer(RendererName))
        {
            // The guess was wrong: a software rasterizer pays for every sample of every pixel, so open again without.
            Rl.CloseWindow();
            msaa = false;
            Open(options, msaa);
            RendererName = GlRenderer();
        }
        Multisampled = msaa;
        QueuesInput = GlfwEvents.Install();
        _wakeOpen = QueuesInput;
        // A texture of its own is not multisampled, so with multisampling every frame is drawn whole.
        RepaintsChangedArea = !msaa;
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(180, 320);
        // Frames are paced here, not by raylib, whose wait ends in a busy loop.
        Rl.SetTargetFPS(0);
        FrameSeconds = 1f / options.FramesPerSecond;
        _stillPollSeconds = 1.0 / Math.Max(1, Math.Min(options.StillPollsPerSecond, options.FramesPerSecond));
        if (withFonts)
        {
            LoadFonts(options, options.FontMetrics);
        }
    }

    private void LoadFonts(WindowOptions options, FontMetrics? metrics)
    {
        try
        {
            _fonts = new RaylibFonts(options.Fonts, metrics);
            _renderer = new RaylibRenderer(_fonts);
        }
        catch
        {
            _fonts?.Dispose();
            CloseWithoutFonts();
            throw;
        }
    }

    private void CloseWithoutFonts()
    {
        _disposed = true;
        Rl.CloseWindow();
    }

    private static void Open(WindowOptions options, bool multisampled)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available? DISPLAY=" +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "") + ").");
        }
    }

    /// <summary>Before any window exists: Mesa told to render in software, or no GPU device node at all.</summary>
    internal static bool LooksLikeSoftwareRendering()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        var gallium = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr")
        {
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    // GL_RENDERER through the loader raylib was built with (its function pointers are exported); empty if unknown.
    private static string GlRenderer()
    {
        const uint GlRendererName = 0x1F01;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot))
            {
                return "";
            }
            var getString = *(delegate* unmanaged<uint, byte*>*)slot;
            if (getString == null)
            {
                return "";
            }
            var text = getString(GlRendererName);
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>The OpenGL renderer's name (llvmpipe for Mesa's software rasterizer), empty when unknown.</summary>
    public string RendererName { get; }

    public bool Multisampled { get; }

    /// <summary>
    /// Whether the window system's events are queued as they come (GLFW's callbacks) and a still window waits on
    /// them; otherwise input is read from raylib's state once per frame and a still window polls it.
    /// </summary>
    public bool QueuesInput { get; }

    /// <summary>
    /// Whether a frame repaints only the area where its picture differs from the last one, into the kept
    /// picture, and then copies that out whole; otherwise every drawn frame is drawn whole on the screen.
    /// </summary>
    public bool RepaintsChangedArea
    {
        get;
        set
        {
            field = value;
            _keptValid = false;
        }
    }

    /// <summary>Frames rendered and swapped to the screen since the window opened.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Frames ticked whose picture was the one already on the screen, so nothing was drawn.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>Why no window can open here, or null when a display looks reachable.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set (under a server, run it with Xvfb, for example xvfb-run)";
        }
        // ":N" and ":N.S" are local servers with a socket; anything else (host:N) is left to the connection.
        if (display.StartsWith(':') && int.TryParse(display.AsSpan(1).ToString().Split('.')[0], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var n)
            && !File.Exists($"/tmp/.X11-unix/X{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}"))
        {
            return $"no display: no X server answers at DISPLAY={display}";
        }
        return null;
    }

    public Player Player => _player ?? throw new InvalidOperationException("No player is attached to the window.");

    /// <summary>Measures in the window's font; the player lays text out with it.</summary>
    public ITextMeasurer TextMeasurer => _fonts;

    public float FrameSeconds { get; }

    internal RaylibFonts Fonts => _fonts;

    internal RaylibRenderer Renderer => _renderer;

    public Vector2 WindowSize => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>The window's close button was pressed (or the app asked to quit).</summary>
    public bool ShouldClose => Rl.WindowShouldClose() || (_player?.QuitRequested ?? false);

    /// <summary>
    /// Decodes pictures natively from now on and lets the player measure text in the window's font. A player that
    /// ran a frame before the window opened passes that frame's timestamp, so its clock counts the opening.
    /// </summary>
    public void Attach(Player player, long tickedAt = 0)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_player is { } old && old != player)
        {
            old.WakeHost = null;
        }
        _player = player;
        _lastFrame = tickedAt;
        if (QueuesInput)
        {
            player.WakeHost = Wake;
        }
        player.TextMeasurer = _fonts;
        Lunetra.Engine.Graphics.Texture2D.Decoder = new RaylibTextureDecoder();
    }

    /// <summary>
    /// Runs frames until the window is closed or the app quits; the quit callbacks then run once. Once the
    /// scene has been still for a few frames the loop stops ticking: it polls input (StillPollsPerSecond) and
    /// ticks again on input, a window event, posted work or the player's next due time.
    /// </summary>
    public void Run()
    {
        Loop(double.PositiveInfinity);
        Player.RunQuit();
    }

    /// <summary>The loop of <see cref="Run"/> for a while (a script's idle step); the quit callbacks are not run.</summary>
    public void RunFor(float seconds) => Loop(seconds);

    private void Loop(double seconds)
    {
        var start = Stopwatch.GetTimestamp();
        InputFrame? next = null;
        while (!ShouldClose)
        {
            var drew = Frame(next);
            _stillFrames = drew ? 0 : _stillFrames + 1;
            var left = seconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left <= 0)
            {
                return;
            }
            next = WaitForNextFrameOrInput((float)Math.Min(left, float.MaxValue));
        }
    }

    /// <summary>
    /// One frame: input, the player's tick, the draw list; the list is rendered and swapped only when it differs
    /// from the one on the screen (or a window event asks for it). Then the frame waits out its share of time,
    /// so an unchanged screen costs a tick and a comparison per frame. Scripts drive the window through this.
    /// </summary>
    public void RunFrame(InputFrame? input)
    {
        Frame(input);
        WaitForNextFrame();
    }

    // True when the frame reached the screen.
    private bool Frame(InputFrame? input)
    {
        var player = Player;
        var size = WindowSize;
        var frame = input ?? RaylibInput.Read(size);
        var now = Stopwatch.GetTimestamp();
        // A stalled frame must not throw animations far ahead; a wait the loop chose is passed on whole.
        var dt = _lastFrame == 0 ? FrameSeconds
            : Math.Clamp((float)Stopwatch.GetElapsedTime(_lastFrame, now).TotalSeconds, 0f, MaxFrameSeconds + _idled);
        _lastFrame = now;
        _idled = 0;
        player.Tick(dt, frame);
        if (Rl.WindowShouldClose())
        {
            player.RequestQuit();
        }
        _list.Clear();
        player.BuildDrawList(_list, size);
        _hasFrame = true;
        if (NeedsDrawing(size))
        {
            Present(readBack: false);
            Rl.EndDrawing();
            Drew(size);
            return true;
        }
        SkippedFrames++;
        Rl.PollInputEvents();
        return false;
    }

    private bool NeedsDrawing(Vector2 size)
    {
        var minimized = Rl.IsWindowMinimized();
        var focused = Rl.IsWindowFocused();
        // Restored, refocused or resized: the window system may have dropped what was on the screen.
        var windowEvent = minimized != _wasMinimized || focused != _wasFocused || Rl.IsWindowResized();
        _wasMinimized = minimized;
        _wasFocused = focused;
        if (minimized)
        {
            return false;
        }
        return windowEvent || _drawnFrames == 0 || size != _drawnSize || !_list.SameAs(_drawn) || TexturesChanged(_list);
    }

    /// <summary>
    /// Draws the frame's list into the back buffer and leaves the frame open (the caller reads it back or ends it).
    /// With the kept picture, only the area where the list differs from the one drawn last is repainted there;
    /// what the window system dropped from the screen is in the kept picture still.
    /// </summary>
    private Image? Present(bool readBack)
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        if (RepaintsChangedArea && Keep(width, height))
        {
            var area = _keptValid ? _list.ChangedArea(_drawn, TextureChanged) : null;
            var window = (0, 0, width, height);
            var limit = area is { } a ? RaylibRenderer.Intersect(RaylibRenderer.ScissorPixels(a), window) : window;
            LastRepaint = limit;
            if (limit.Item3 > 0 && limit.Item4 > 0)
            {
                Rl.BeginTextureMode(_kept);
                _renderer.Render(_list, height, area is null ? null : limit);
                Rl.EndTextureMode();
            }
            _keptValid = true;
            Rl.BeginDrawing();
            // Copied as it is, pixel for pixel.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Rl.DrawTextureRec(_kept.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rl.BeginDrawing();
            _renderer.Render(_list, height);
        }
        if (!readBack)
        {
            return null;
        }
        Rlgl.DrawRenderBatchActive();
        return Rl.LoadImageFromScreen();
    }

    // A kept picture of the window's size; false when none can be made (then frames are drawn whole).
    private bool Keep(int width, int height)
    {
        if (_kept.Id != 0 && _kept.Texture.Width == width && _kept.Texture.Height == height)
        {
            return true;
        }
        if (_kept.Id != 0)
        {
            Rl.UnloadRenderTexture(_kept);
            _kept = default;
        }
        _keptValid = false;
        if (width <= 0 || height <= 0)
        {
            return false;
        }
        _kept = LoadOpaqueTarget(width, height);
        if (_kept.Id != 0)
        {
            return true;
        }
        RepaintsChangedArea = false;
        return false;
    }

    // Without an alpha channel, like the window's own buffer: raylib's own render texture keeps the alpha that
    // blending leaves, which is no coverage to copy out.
    private static RenderTexture2D LoadOpaqueTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return default;
        }
        Rlgl.EnableFramebuffer(target.Id);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8, 1);
        target.Texture = new Raylib_cs.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
        if (texture != 0)
        {
            Rlgl.FramebufferAttach(target.Id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        var complete = texture != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete)
        {
            return target;
        }
        Rl.UnloadRenderTexture(target);
        return default;
    }

    private void Drew(Vector2 size)
    {
        _drawn.CopyFrom(_list);
        _drawnSize = size;
        _drawnFrames++;
        DrawnFrames = _drawnFrames;
        Drawn?.Invoke();
    }

    /// <summary>Raised after each frame that reached the screen.</summary>
    public event Action? Drawn;

    /// <summary>Bytes held for drawing: font atlases, and the uploaded textures with their pixels in memory.</summary>
    public (long FontAtlases, int Textures, long TextureBytes, long TexturePixelsInMemory) MemoryInUse =>
        (_fonts.AtlasBytes, _renderer.UploadedTextures, _renderer.UploadedTextureBytes, _renderer.TexturePixelsInMemory);

    // New pixels in a texture that is drawn where it was: the commands are equal, the picture is not.
    private static bool TexturesChanged(DrawList list)
    {
        foreach (var c in list.Commands)
        {
            if (TextureChanged(c))
            {
                return true;
            }
        }
        return false;
    }

    private static bool TextureChanged(DrawCommand c) =>
        c.Texture is { } t && (t.BackendHandle is null || t.BackendVersion != t.Version);

    // wakeOnPosted: posted work (a finished request, a notification) starts the next frame at once, and the
    // slots count on from it; an answer is then acted on and drawn without waiting out the frame's share.
    private void WaitForNextFrame(bool wakeOnPosted = false)
    {
        var period = (long)(Stopwatch.Frequency * (double)FrameSeconds);
        var now = Stopwatch.GetTimestamp();
        _nextFrame = _nextFrame == 0 || now - _nextFrame > period ? now + period : _nextFrame + period;
        var wait = Stopwatch.GetElapsedTime(now, _nextFrame);
        if (wait <= TimeSpan.Zero)
        {
            return;
        }
        if (wakeOnPosted && Player.RanWork)
        {
            // What that work set is usually acted on in the next frame: that frame comes at once.
            _nextFrame = now;
            return;
        }
        if (!wakeOnPosted)
        {
            Thread.Sleep(wait);
        }
        else if (QueuesInput ? WaitOnEvents(wait) : Player.WaitForPosted(wait))
        {
            _nextFrame = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// Sleeps in GLFW's wait until input other than a pointer move, posted work or a window event arrives (true),
    /// or the time is up (false). What arrives goes through the callbacks into the queue for the next frame.
    /// </summary>
    private bool WaitOnEvents(TimeSpan limit)
    {
        var player = Player;
        var size = WindowSize;
        var minimized = (bool)Rl.IsWindowMinimized();
        var focused = (bool)Rl.IsWindowFocused();
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            if (GlfwEvents.HasActing || player.HasPostedWork || Rl.WindowShouldClose() || WindowSize != size
                || (bool)Rl.IsWindowMinimized() != minimized || (bool)Rl.IsWindowFocused() != focused)
            {
                return true;
            }
            var left = (end - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0)
            {
                return false;
            }
            GlfwEvents.Wait(left);
            WaitedPolls++;
            // Raylib takes the window's close request, size and focus from GLFW when it polls.
            Rl.PollInputEvents();
        }
    }

    /// <summary>
    /// After the next frame slot: null to tick now, or the input that ended a still wait (it is the next
    /// frame's input; raylib's events are polled once per slot either way, so no press is lost).
    /// </summary>
    private InputFrame? WaitForNextFrameOrInput(float limit)
    {
        var player = Player;
        var due = _stillFrames < StillFramesBeforeWaiting ? 0
            : player.SecondsUntilNeeded(Math.Min(limit, QueuesInput ? MaxStillSecondsWaitingOnEvents : MaxStillSeconds));
        if (due <= FrameSeconds)
        {
            WaitForNextFrame(wakeOnPosted: true);
            return null;
        }
        var start = Stopwatch.GetTimestamp();
        if (QueuesInput)
        {
            WaitOnEvents(TimeSpan.FromSeconds(due));
            _idled = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
            _nextFrame = 0;
            return null;
        }
        var size = WindowSize;
        bool minimized = Rl.IsWindowMinimized();
        bool focused = Rl.IsWindowFocused();
        var pointer = Rl.GetMousePosition();
        while (true)
        {
            // What the last poll brought is read before the next poll replaces it.
            var input = RaylibInput.Read(size);
            if (HasInput(input, pointer))
            {
                _idled = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
                _nextFrame = 0;
                return input;
            }
            if (Rl.WindowShouldClose() || Rl.IsWindowResized() || WindowSize != size
                || (bool)Rl.IsWindowMinimized() != minimized || (bool)Rl.IsWindowFocused() != focused)
            {
                break;
            }
            var left = due - Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Waits count in whole milliseconds: less than one left would be spent polling. Posted work (a
            // finished request, a notification) ends the wait at once.
            if (left < 0.001 || player.WaitForPosted(TimeSpan.FromMilliseconds(Math.Ceiling(Math.Min(left, _stillPollSeconds) * 1000))))
            {
                break;
            }
            Rl.PollInputEvents();
            WaitedPolls++;
        }
        _idled = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
        _nextFrame = 0;
        return null;
    }

    private static bool HasInput(InputFrame input, Vector2 pointer) =>
        input.Pointer != PointerPhase.None || input.Wheel != 0 || input.Typed.Length > 0 || input.Pasted is not null
        || input.KeysDown.Count > 0 || input.PointerPosition != pointer;

    /// <summary>The window pixels the last frame repainted in the kept picture.</summary>
    internal (int X, int Y, int W, int H)? LastRepaint { get; private set; }

    /// <summary>The list of the last frame.</summary>
    internal DrawList CurrentList => _list;

    /// <summary>
    /// Waits between frames: polls of input while the scene was still (without queued events), or waits on the
    /// window system's events, each ended by an event or its time-out.
    /// </summary>
    public long WaitedPolls { get; private set; }

    public Task SettleAsync(TimeSpan limit) => Task.CompletedTask;

    /// <summary>
    /// Draws the last frame again and reads it back before the buffers swap (after the swap the back buffer's
    /// content is undefined), then writes the PNG through a temporary file.
    /// </summary>
    public bool TryScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_hasFrame)
        {
            return false;
        }
        byte[]? png;
        var image = Present(readBack: true)!.Value;
        Rl.EndDrawing();
        Drew(WindowSize);
        try
        {
            png = EncodePng(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        if (png is null)
        {
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            PrivateFile.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _player?.Log($"screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    private static byte[]? EncodePng(Image image)
    {
        if (image.Data == null)
        {
            return null;
        }
        var size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8)
        {
            data = (byte*)Rl.ExportImageToMemory(image, (sbyte*)ext, &size);
        }
        if (data == null || size <= 0)
        {
            return null;
        }
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Rl.MemFree(data);
        }
    }

    // From any thread: GLFW's empty event ends the main thread's wait. Not once the window is closing.
    private void Wake()
    {
        lock (_wakeGate)
        {
            if (_wakeOpen)
            {
                GlfwEvents.Wake();
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        lock (_wakeGate)
        {
            _wakeOpen = false;
        }
        if (_player is { } p)
        {
            p.WakeHost = null;
        }
        GlfwEvents.Uninstall();
        if (_kept.Id != 0)
        {
            Rl.UnloadRenderTexture(_kept);
        }
        _renderer.Dispose();
        _fonts.Dispose();
        Rl.CloseWindow();
    }
}
