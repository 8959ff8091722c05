using System.Collections.Concurrent;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Web;

namespace Lunetra.Engine.Runtime;

/// <summary>
/// The player: owns the scene root, the clock, input, routines, delayed calls and the hand-over of
/// background results to the main thread. One frame, in this order:
/// posted results → input (animators, presses, typing, drags, scroll movement) → behaviours (start, update)
/// → routines → delayed calls → deferred destroys → layout. Drawing is asked for by the host after the frame.
/// Only objects active in the hierarchy are laid out and drawn; unchanged subtrees are not laid out again.
/// </summary>
public sealed partial class Player
{
    // The player of the current flow of work, so that tests running side by side each see their own;
    // the last one started serves code outside any flow.
    private static readonly AsyncLocal<Player?> s_flow = new();
    private static Player? s_last;
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<GameObject> _toDestroy = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _order;
    private double _clock;
    private int _inFlight;

    public Player(IPlatform platform, IWebTransport? transport = null, int? seed = null)
    {
        Platform = platform;
        Transport = transport ?? new HttpWebTransport();
        Random = seed is { } s ? new Random(s) : new Random();
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Root = new GameObject("Canvas");
        Root.Transform.AnchorMin = System.Numerics.Vector2.Zero;
        Root.Transform.AnchorMax = System.Numerics.Vector2.Zero;
        Root.Transform.Pivot = System.Numerics.Vector2.Zero;
        Root.Transform.SizeDelta = new System.Numerics.Vector2(ReferenceWidth, ReferenceHeight);
        MakeCurrent();
    }

    /// <summary>The reference resolution the portrait scene is laid out at.</summary>
    public const float ReferenceWidth = 1080;

    public const float ReferenceHeight = 1920;

    public static Player Current => CurrentOrNull ?? throw new InvalidOperationException("No player is running.");

    public static Player? CurrentOrNull => s_flow.Value ?? s_last;

    /// <summary>Makes this the player that Time, Input, Application and the scene calls refer to.</summary>
    public void MakeCurrent()
    {
        s_flow.Value = this;
        s_last = this;
    }

    public IPlatform Platform { get; }

    public IWebTransport Transport { get; }

    public Random Random { get; }

    /// <summary>The scene's root (the canvas); every screen hangs below it.</summary>
    public GameObject Root { get; }

    /// <summary>Game time in seconds since the player started.</summary>
    public float Time { get; private set; }

    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>The wall clock the app reads dates from; tests set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Tests set this so that a failing behaviour, routine or delayed call fails the test.</summary>
    public bool RethrowExceptions { get; set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>The control pressed most recently (a game engine's "currently selected object").</summary>
    public GameObject? SelectedObject { get; set; }

    internal Scheduler Scheduler { get; }

    internal HashSet<Key> KeysDown { get; } = [];

    internal CoroutineRunner Coroutines { get; }

    /// <summary>Background transfers not yet handed to the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public int PendingDelayedCalls => Scheduler.Count;

    public int RunningRoutines => Coroutines.Count;

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Thread-safe.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        _postedSignal.Release();
        WakeHost?.Invoke();
    }

    /// <summary>Called from the posting thread after work is posted, so a host that sleeps on its window wakes. Thread-safe to call.</summary>
    public Action? WakeHost { get; set; }

    private readonly SemaphoreSlim _postedSignal = new(0);

    /// <summary>Completes when something has been posted (or at once if something is queued already).</summary>
    public Task WaitForPostedAsync(CancellationToken cancellationToken) =>
        _posted.IsEmpty ? _postedSignal.WaitAsync(cancellationToken) : Task.CompletedTask;

    /// <summary>
    /// Marks work that has started off the main thread (a transfer, a mail being sent). Pair it with one
    /// EndBackground; until then the headless host's RunUntilAsync and SettleAsync wait for it in real time
    /// instead of running game time ahead. Thread-safe.
    /// </summary>
    public void BeginBackground() => Interlocked.Increment(ref _inFlight);

    /// <summary>Ends work begun with BeginBackground and hands its result to the main thread. Thread-safe.</summary>
    public void EndBackground(Action onMainThread) => Post(() =>
    {
        Interlocked.Decrement(ref _inFlight);
        onMainThread();
    });

    /// <summary>Runs one frame of the given length.</summary>
    public void Tick(float deltaSeconds, InputFrame? input = null)
    {
        MakeCurrent();
        FrameCount++;
        DeltaTime = deltaSeconds;
        // Summed in double so that a day of frames does not drift.
        _clock += deltaSeconds;
        Time = (float)_clock;
        DrainPosted();
        ProcessInput(input);
        RunBehaviours();
        Coroutines.Step();
        Scheduler.Step();
        FlushDestroys();
        RunLayout();
    }

    /// <summary>Asks the host to quit after this frame; the quit callbacks run once, in <see cref="RunQuit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Calls every behaviour's quit callback once.</summary>
    public void RunQuit()
    {
        if (HasQuit)
        {
            return;
        }
        HasQuit = true;
        foreach (var b in _behaviours.ToArray())
        {
            if (b.GameObject.IsDestroyed)
            {
                continue;
            }
            Guard(b, b.OnApplicationQuit);
        }
    }

    public void Log(string line) => Platform.Log(line);

    internal void Register(Behaviour b)
    {
        b.Order = _order++;
        _behaviours.Add(b);
    }

    internal void DestroyDeferred(GameObject o)
    {
        if (!_toDestroy.Contains(o))
        {
            _toDestroy.Add(o);
        }
    }

    // Only what was queued before the frame began: work posted by a hand-over waits for the next frame.
    private void DrainPosted()
    {
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var a); n--)
        {
            _postedSignal.Wait(0);
            NoteWork();
            try
            {
                a();
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                Log($"main-thread hand-over failed: {e}");
            }
        }
    }

    // A copy of the list: a behaviour added during this frame starts in the next one.
    private void RunBehaviours()
    {
        _behaviourSnapshot.Clear();
        _behaviourSnapshot.AddRange(_behaviours);
        var anyDestroyed = false;
        foreach (var b in _behaviourSnapshot)
        {
            if (b.GameObject.IsDestroyed)
            {
                anyDestroyed = true;
            }
            if (b.GameObject.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (!b.Started)
            {
                b.Started = true;
                if (!Guard(b, b.Start))
                {
                    continue;
                }
            }
            Guard(b, b.Update);
        }
        _behaviourSnapshot.Clear();
        if (anyDestroyed)
        {
            _behaviours.RemoveAll(b => b.GameObject.IsDestroyed);
        }
    }

    private readonly List<Behaviour> _behaviourSnapshot = [];

    // A behaviour that throws is logged and taken out of the loop instead of ending the app.
    private bool Guard(Behaviour b, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log($"{b.GetType().Name} on '{b.GameObject.Name}' failed and was stopped: {e}");
            b.Enabled = false;
            return false;
        }
    }

    private void FlushDestroys()
    {
        if (_toDestroy.Count == 0)
        {
            return;
        }
        var list = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var o in list)
        {
            GameObject.DestroyImmediate(o);
        }
    }

    partial void ProcessInput(InputFrame? input);

    partial void RunLayout();
}
