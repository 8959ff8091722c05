using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scripting;
using Lunetra.Files;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// The player in a native window. Open (window, fonts, shader), run frames (input → player tick →
/// draw list → render), close (GPU resources, window) are kept apart; raylib is called only here and
/// only on the thread that opened the window.
/// </summary>
public sealed unsafe class RaylibWindowHost : IScriptHost, IDisposable
{
    private readonly DrawList _list = new();
    private readonly RaylibFonts _fonts;
    private readonly RaylibRenderer _renderer;
    private Player? _player;
    private bool _hasFrame;
    private bool _disposed;

    public RaylibWindowHost(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // GLFW's failed start takes the process down inside raylib, so a missing display is caught first.
        if (MissingDisplay() is { } why)
        {
            throw new InvalidOperationException(why);
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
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
        // Escape is the app's back key, never raylib's quit key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(180, 320);
        Rl.SetTargetFPS(options.FramesPerSecond);
        FrameSeconds = 1f / options.FramesPerSecond;
        try
        {
            _fonts = new RaylibFonts(options.Fonts);
            _renderer = new RaylibRenderer(_fonts);
        }
        catch
        {
            _fonts?.Dispose();
            Rl.CloseWindow();
            throw;
        }
    }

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

    /// <summary>Decodes pictures natively from now on and lets the player measure text in the window's font.</summary>
    public void Attach(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _player = player;
        player.TextMeasurer = _fonts;
        Lunetra.Engine.Graphics.Texture2D.Decoder = new RaylibTextureDecoder();
    }

    /// <summary>Runs frames until the window is closed or the app quits; the quit callbacks then run once.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            RunFrame(null);
        }
        Player.RunQuit();
    }

    public void RunFrame(InputFrame? input)
    {
        var player = Player;
        var size = WindowSize;
        var frame = input ?? RaylibInput.Read(size);
        // The first frame's time includes start-up; a stalled frame must not throw animations far ahead.
        var dt = Math.Clamp(Rl.GetFrameTime(), 0f, 0.1f);
        player.Tick(dt, frame);
        if (Rl.WindowShouldClose())
        {
            player.RequestQuit();
        }
        _list.Clear();
        player.BuildDrawList(_list, size);
        _hasFrame = true;
        Rl.BeginDrawing();
        _renderer.Render(_list, Rl.GetScreenHeight());
        Rl.EndDrawing();
    }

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
        Rl.BeginDrawing();
        _renderer.Render(_list, Rl.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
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

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _renderer.Dispose();
        _fonts.Dispose();
        Rl.CloseWindow();
    }
}
