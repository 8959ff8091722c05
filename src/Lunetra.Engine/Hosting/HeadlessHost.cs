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
public sealed class HeadlessHost : IScriptHost, IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(string? dataDir = null, IWebTransport? transport = null, int seed = 1)
    {
        _ownsDataDir = dataDir is null;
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
        Player.Tick(FrameSeconds, input ?? ScriptActions.Idle(this));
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
    public async Task SettleAsync(float timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(timeoutSeconds);
        while (Player.InFlight > 0)
        {
            await AwaitHandOver(limit - clock.Elapsed, "background transfers to finish").ConfigureAwait(false);
            Frame();
        }
    }

    // Between a script's frames: wait for the next hand-over, which the following frame then takes in.
    Task IScriptHost.SettleAsync(TimeSpan limit) =>
        Player.InFlight > 0 ? AwaitHandOver(limit, "background transfers to hand over") : Task.CompletedTask;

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

    /// <summary>Deletes the data folder if the host made it (a folder passed in is left alone).</summary>
    public void Dispose()
    {
        if (_ownsDataDir && Directory.Exists(Platform.PersistentDataPath))
        {
            try
            {
                Directory.Delete(Platform.PersistentDataPath, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The index-th object with that name that is active in the hierarchy, in scene order.</summary>
    public GameObject? Find(string name, int index = 0) => ScriptActions.Find(Player, name, index);

    public int Count(string name) => ScriptActions.Count(Player, name);

    public bool IsVisible(string name) => Find(name) is not null;

    /// <summary>The text of the label or input with that name (or of the first label inside it).</summary>
    public string TextOf(string name, int index = 0)
    {
        var what = ScriptActions.Describe(name, index);
        var o = Find(name, index) ?? throw new InvalidOperationException($"No active object '{what}'.");
        return ScriptActions.TextOf(o) ?? throw new InvalidOperationException($"'{what}' has no text.");
    }

    /// <summary>The index-th active button, toggle or input with that name.</summary>
    public Selectable FindControl(string name, int index = 0) => ScriptActions.FindControl(Player, name, index);

    /// <summary>Presses and releases the control at its centre; fails when something else would take the press.</summary>
    public void Click(string name, int index = 0) => ScriptActions.Click(this, name, index);

    /// <summary>Focuses the input, replaces its text as a person would (delete all, type), then ends the edit.</summary>
    public void Type(string name, string text) => ScriptActions.Type(this, name, text);

    public void Key(Key key) => ScriptActions.PressKey(this, key);

    /// <summary>Drags from the object's centre by dx, dy reference pixels over ms milliseconds, then lets go.</summary>
    public void Drag(string name, float dx, float dy, int ms = 200) => ScriptActions.Drag(this, name, dx, dy, ms);

    /// <summary>One frame in which the wheel turns by the notches with the pointer over the object.</summary>
    public void Wheel(string name, float notches) => ScriptActions.Wheel(this, name, notches);
}
