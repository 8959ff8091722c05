using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Scripting;
using Lunetra.Engine.Ui;
using Lunetra.Engine.Web;

namespace Lunetra.Engine.Hosting;

/// <summary>
/// The player without a window: a manual clock of fixed 1/60 s frames, and helpers that press, type and drag
/// by object name through the same input path a person's finger takes.
/// </summary>
public sealed class HeadlessHost : IScriptHost
{
    public HeadlessHost(string? dataDir = null, IWebTransport? transport = null, int seed = 1)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "lunetra-" + Guid.NewGuid().ToString("N"));
        Platform = new TestPlatform(dataDir);
        Player = new Player(Platform, transport, seed) { RethrowExceptions = true };
    }

    public Player Player { get; }

    public TestPlatform Platform { get; }

    public float FrameSeconds => 1f / 60;

    /// <summary>The pretend window; the canvas scaler fits the reference canvas into it.</summary>
    public Vector2 WindowSize { get; set; } = new(Player.ReferenceWidth, Player.ReferenceHeight);

    public bool RethrowExceptions
    {
        get => Player.RethrowExceptions;
        set => Player.RethrowExceptions = value;
    }

    /// <summary>Runs one frame; when the app asked to quit, the quit callbacks run after it.</summary>
    public void RunFrame(InputFrame? input)
    {
        Player.Tick(FrameSeconds, input ?? new InputFrame { WindowSize = WindowSize, PointerPosition = ToWindow(Player.PointerPosition) });
        if (Player.QuitRequested && !Player.HasQuit)
        {
            Player.RunQuit();
        }
    }

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            RunFrame(null);
        }
    }

    /// <summary>Moves game time on by whole frames covering the given seconds.</summary>
    public void Advance(float seconds) => Frame(Math.Max(1, (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-3f)));

    /// <summary>
    /// Steps frames until the condition holds. While transfers are in flight it awaits their hand-over before
    /// stepping, so real I/O finishes without game time running ahead.
    /// </summary>
    public async Task RunUntilAsync(Func<bool> condition, float timeoutSeconds = 10, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var start = Player.Time;
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(timeoutSeconds);
        while (!condition())
        {
            if (Player.Time - start > timeoutSeconds)
            {
                throw new TimeoutException($"Waited {timeoutSeconds} s of game time for: {what}");
            }
            if (Player.InFlight > 0)
            {
                await AwaitHandOver(limit - clock.Elapsed, what).ConfigureAwait(false);
            }
            Frame();
        }
    }

    /// <summary>Steps frames until no transfer is in flight any more.</summary>
    public Task SettleAsync(float timeoutSeconds = 10) => SettleAsync(TimeSpan.FromSeconds(timeoutSeconds));

    public async Task SettleAsync(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (Player.InFlight > 0)
        {
            await AwaitHandOver(limit - clock.Elapsed, "background transfers to finish").ConfigureAwait(false);
            Frame();
        }
    }

    private async Task AwaitHandOver(TimeSpan left, string? what)
    {
        if (left <= TimeSpan.Zero)
        {
            throw new TimeoutException($"{Player.InFlight} transfer(s) still in flight while waiting for: {what}");
        }
        using var cts = new CancellationTokenSource(left);
        try
        {
            await Player.WaitForPostedAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Player.InFlight} transfer(s) still in flight after {left.TotalSeconds:0.#} s while waiting for: {what}");
        }
    }

    public bool TryScreenshot(string path) => false;

    /// <summary>The index-th object with that name that is active in the hierarchy, in scene order.</summary>
    public GameObject? Find(string name, int index = 0)
    {
        var n = 0;
        foreach (var o in Player.ActiveObjects())
        {
            if (o.Name == name && n++ == index)
            {
                return o;
            }
        }
        return null;
    }

    public int Count(string name)
    {
        var n = 0;
        foreach (var o in Player.ActiveObjects())
        {
            if (o.Name == name)
            {
                n++;
            }
        }
        return n;
    }

    public bool IsVisible(string name) => Find(name) is not null;

    /// <summary>The text of the label or input with that name (or of the first label inside it).</summary>
    public string TextOf(string name, int index = 0)
    {
        var o = Find(name, index) ?? throw new InvalidOperationException($"No active object '{Describe(name, index)}'.");
        if (o.GetComponent<InputField>() is { } input)
        {
            return input.Text;
        }
        if ((o.GetComponent<Label>() ?? o.GetComponentInChildren<Label>()) is { } label)
        {
            return label.Text;
        }
        throw new InvalidOperationException($"'{Describe(name, index)}' has no text.");
    }

    /// <summary>The index-th active button, toggle or input with that name.</summary>
    public Selectable FindControl(string name, int index = 0)
    {
        var n = 0;
        foreach (var o in Player.ActiveObjects())
        {
            if (o.Name == name && o.GetComponent<Selectable>() is { } s && n++ == index)
            {
                return s;
            }
        }
        throw new InvalidOperationException(n == 0
            ? $"No active button, toggle or input named '{name}'."
            : $"Only {n} active control(s) named '{name}'; index {index} does not exist.");
    }

    /// <summary>Presses and releases the control at its centre; fails when something else would take the press.</summary>
    public void Click(string name, int index = 0)
    {
        var control = FindControl(name, index);
        var centre = PressPoint(control.GameObject, Describe(name, index));
        if (!control.Interactable)
        {
            throw new InvalidOperationException($"'{Describe(name, index)}' is not interactable.");
        }
        var window = ToWindow(centre);
        RunFrame(new InputFrame { WindowSize = WindowSize, PointerPosition = window, Pointer = PointerPhase.Down });
        RunFrame(new InputFrame { WindowSize = WindowSize, PointerPosition = window, Pointer = PointerPhase.Up });
    }

    /// <summary>Focuses the input, replaces its text as a person would (delete all, type), then ends the edit.</summary>
    public void Type(string name, string text)
    {
        var control = FindControl(name);
        if (control is not InputField field)
        {
            throw new InvalidOperationException($"'{name}' is not an input.");
        }
        if (Player.FocusedInput != field)
        {
            Click(name);
        }
        var clear = new Runtime.Key[field.Text.Length + 1];
        clear[0] = Runtime.Key.End;
        Array.Fill(clear, Runtime.Key.Backspace, 1, field.Text.Length);
        RunFrame(new InputFrame { WindowSize = WindowSize, PointerPosition = ToWindow(Player.PointerPosition), KeysDown = clear, Typed = text });
        if (field.MultiLine)
        {
            Player.Deselect();
            Frame();
        }
        else
        {
            Key(Runtime.Key.Enter);
        }
    }

    public void Key(Key key) =>
        RunFrame(new InputFrame { WindowSize = WindowSize, PointerPosition = ToWindow(Player.PointerPosition), KeysDown = [key] });

    /// <summary>Drags from the object's centre by dx, dy reference pixels over ms milliseconds, then lets go.</summary>
    public void Drag(string name, float dx, float dy, int ms = 200)
    {
        var o = Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");
        var start = PressPoint(o, name, requireControl: false);
        var frames = Math.Max(1, (int)MathF.Round(ms / 1000f / FrameSeconds));
        RunFrame(new InputFrame { WindowSize = WindowSize, PointerPosition = ToWindow(start), Pointer = PointerPhase.Down });
        for (var i = 1; i <= frames; i++)
        {
            var p = start + (new Vector2(dx, dy) * (i / (float)frames));
            RunFrame(new InputFrame { WindowSize = WindowSize, PointerPosition = ToWindow(p), Pointer = i == frames ? PointerPhase.Up : PointerPhase.Held });
        }
    }

    // The centre of the visible part of the object; it must be what a press there reaches.
    private Vector2 PressPoint(GameObject o, string what, bool requireControl = true)
    {
        var (drawn, visible) = Player.ScreenRectOf(o);
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            throw new InvalidOperationException($"'{what}' is not on screen (drawn at {drawn}, clipped away).");
        }
        var centre = visible.Center;
        var hit = Player.HitTest(centre);
        if (hit is null)
        {
            throw new InvalidOperationException($"A press at the centre of '{what}' ({centre}) lands on nothing: it has no raycast graphic.");
        }
        if (requireControl)
        {
            var reached = Player.ControlOf(hit);
            if (reached?.GameObject != o)
            {
                throw new InvalidOperationException($"'{what}' is covered by '{ObjectPath(hit)}' at {centre}.");
            }
        }
        else if (hit != o && !hit.IsDescendantOf(o))
        {
            throw new InvalidOperationException($"'{what}' is covered by '{ObjectPath(hit)}' at {centre}.");
        }
        return centre;
    }

    private Vector2 ToWindow(Vector2 canvas) => Player.CanvasScale.ToWindow(canvas);

    private static string Describe(string name, int index) => index == 0 ? name : $"{name}[{index}]";

    private static string ObjectPath(GameObject o)
    {
        var parts = new List<string>();
        for (var a = o; a is not null && a.Parent is not null; a = a.Parent)
        {
            parts.Add(a.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
