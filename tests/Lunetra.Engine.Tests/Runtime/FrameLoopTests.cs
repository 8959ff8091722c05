/*
 * Pins down the order of work inside one frame and the lifetime rules of behaviours, coroutines,
 * delayed calls and quitting. The small behaviours at hand write to a log or count their calls;
 * tests attach them to objects under the player's root, step the host by frames or by seconds, and
 * compare what was recorded. Within a frame, posted work comes first, then input, updates,
 * coroutines and delayed calls, then the destroys asked for, and layout last.
 */
using System.Collections;
using System.Numerics;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Runtime;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Logs each callback as it runs. `Victim` and `Row` are optional: when set, Update asks for a
    /// destroy and a new height, and `Later` reports how far each has got by then.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Log { get; } = [];

        public GameObject? Victim { get; set; }

        public LayoutElement? Row { get; set; }

        public override void Start() => Log.Add("start");

        public override void Update()
        {
            Log.Add("update");
            if (Victim is not null)
            {
                GameObject.Destroy(Victim);
            }
            if (Row is not null)
            {
                Row.PreferredHeight = 300;
            }
        }

        public void First() => Log.Add("first");

        /// <summary>
        /// Reads the laid-out height, not the preferred one, so a change made in Update shows only
        /// after layout has run.
        /// </summary>
        public void Later() => Log.Add($"invoke victim-alive={Victim is { IsDestroyed: false }} height={Row?.Transform.Rect.Height}");

        public IEnumerator Routine()
        {
            // Yields before logging, so the entry comes from the next frame's step and not from
            // the StartCoroutine call.
            yield return null;
            Log.Add("routine");
        }
    }

    [Fact]
    public void One_frame_runs_posted_work_input_behaviours_routines_delayed_calls_destroys_then_layout()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var rec = new GameObject("kayit", root).AddComponent<Recorder>();
        var list = Kit.Box("liste", root, 0, 0, 1080, 10, image: false);
        list.AddComponent<VerticalLayoutGroup>();
        var row = Kit.Box("satir", list, 0, 0, 1080, 100, image: false).AddComponent<LayoutElement>();
        row.PreferredHeight = 100;
        var button = Kit.Button("dugme", root, 0, 1500);
        button.OnClick.AddListener(() => rec.Log.Add("input"));
        // This frame gives the row its laid-out height of 100, the value the delayed call later
        // has to see.
        host.Frame();
        Assert.Equal(["start", "update"], rec.Log);
        rec.Log.Clear();

        // A click needs a press and a release. The press gets a frame of its own, and its log
        // entries are dropped, so the release frame alone is compared.
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(100, 1550), Pointer = PointerPhase.Down });
        rec.Log.Clear();
        rec.Victim = new GameObject("kurban", root);
        rec.Row = row;
        rec.StartCoroutine(rec.Routine());
        rec.Invoke(nameof(Recorder.Later), 0);
        host.Player.Post(() => rec.Log.Add("posted"));
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(100, 1550), Pointer = PointerPhase.Up });

        // The delayed call runs before the end-of-frame destroy and before layout has seen the new height.
        Assert.Equal(["posted", "input", "update", "routine", "invoke victim-alive=True height=100"], rec.Log);
        Assert.True(rec.Victim.IsDestroyed);
        Assert.Equal(300, row.Transform.Rect.Height);
    }

    [Fact]
    public void Work_posted_by_a_hand_over_waits_for_the_next_frame()
    {
        var host = Kit.Host();
        var frames = new List<long>();
        // Posts itself again while it is being run. Were new work taken up in the same frame, this
        // would never finish; one run per frame gives 1, 2, 3.
        void Again()
        {
            frames.Add(host.Player.FrameCount);
            host.Player.Post(Again);
        }
        host.Player.Post(Again);
        host.Frame(3);
        Assert.Equal([1L, 2L, 3L], frames);
    }

    [Fact]
    public void A_routine_is_stepped_in_the_call_that_starts_it_then_once_per_frame()
    {
        var host = Kit.Host();
        var rec = new GameObject("kayit", host.Player.Root).AddComponent<Recorder>();
        var steps = new List<long>();
        IEnumerator Counting()
        {
            while (true)
            {
                steps.Add(Time.FrameCount);
                yield return null;
            }
        }
        host.Frame();
        // The first step happens inside this call, while the frame count is still 1. Frames 2 and
        // 3 then add one step each.
        rec.StartCoroutine(Counting());
        Assert.Equal([1L], steps);
        host.Frame(2);
        Assert.Equal([1L, 2L, 3L], steps);
    }

    [Fact]
    public void Routines_wait_on_game_time_and_nested_routines_and_stop_with_their_object()
    {
        var host = Kit.Host();
        var obj = new GameObject("kayit", host.Player.Root);
        var rec = obj.AddComponent<Recorder>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.5f);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // The nested routine also starts at once, so "inner" is logged before any frame has
            // run. The outer one resumes in the frame in which the inner one ends.
            yield return Inner();
            log.Add($"outer at {Time.Now:0.00}");
            yield return new WaitForSeconds(10);
            log.Add("never");
        }
        rec.StartCoroutine(Outer());
        Assert.Equal(["inner"], log);
        host.Advance(0.45f);
        Assert.Equal(["inner"], log);
        host.Advance(0.1f);
        // Resumed in the first frame at or after 0.5 s from the yield.
        Assert.Equal(["inner", "inner done", "outer at 0.50"], log);
        // The routine is now in its 10 s wait. Destroying the object drops it, and advancing 11 s
        // goes past the moment it would have resumed.
        GameObject.DestroyImmediate(obj);
        host.Advance(11);
        Assert.Equal(0, host.Player.RunningRoutines);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void Delayed_calls_run_by_name_in_due_order_and_can_be_cancelled()
    {
        var host = Kit.Host();
        var rec = new GameObject("kayit", host.Player.Root).AddComponent<Recorder>();
        host.Frame();
        rec.Log.Clear();
        var handle = rec.Invoke(nameof(Recorder.Later), 0.1f);
        Assert.True(rec.IsInvoking(nameof(Recorder.Later)));
        host.Advance(0.05f);
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("invoke", StringComparison.Ordinal));
        // 0.05 + 0.06 = 0.11 s, just past the 0.1 s delay.
        host.Advance(0.06f);
        Assert.Single(rec.Log, l => l.StartsWith("invoke", StringComparison.Ordinal));
        Assert.Equal(InvokeState.Done, handle.State);

        // One call is cancelled through its handle and the other by method name. The log isn't
        // cleared in between, so still finding a single entry after a full second proves that
        // neither ran.
        var cancelled = rec.Invoke(nameof(Recorder.Later), 0.1f);
        cancelled.Cancel();
        rec.Invoke(nameof(Recorder.Later), 0.1f);
        rec.CancelInvoke(nameof(Recorder.Later));
        host.Advance(1);
        Assert.Single(rec.Log, l => l.StartsWith("invoke", StringComparison.Ordinal));
        Assert.Equal(InvokeState.Cancelled, cancelled.State);

        // Due order, not the order they were asked for; both in the same frame.
        rec.Log.Clear();
        // Both delays fit in a single frame, and the shorter one runs first although it was asked
        // for second.
        rec.Invoke(nameof(Recorder.Later), 0.015f);
        rec.Invoke(nameof(Recorder.First), 0.005f);
        host.Frame();
        Assert.Equal(["update", "first"], rec.Log.Take(2));
        Assert.StartsWith("invoke", rec.Log[2], StringComparison.Ordinal);
        // An unknown name fails at the Invoke call itself, not when the call would fall due.
        Assert.Throws<MissingMethodException>(() => rec.Invoke("yok_boyle_bir_islem", 0));
    }

    /// <summary>
    /// Fails in two ways with different exception types, so a test can tell a failing update from a
    /// failing delayed call.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public int Updates { get; private set; }

        public override void Update()
        {
            Updates++;
            throw new InvalidOperationException("bozuk");
        }

        public void Fails() => throw new FormatException("gecikmeli bozuk");
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_stopped_while_the_others_go_on()
    {
        var host = Kit.Host();
        // With rethrowing off, failures are logged by the player and the frame goes on.
        host.RethrowExceptions = false;
        var thrower = new GameObject("bozuk", host.Player.Root).AddComponent<Thrower>();
        var rec = new GameObject("kayit", host.Player.Root).AddComponent<Recorder>();
        thrower.Invoke(nameof(Thrower.Fails), 0);
        host.Frame(3);
        // The first throw disables the behaviour, so three frames bring one update, while the
        // other behaviour gets all three. Its delayed call still runs and is logged too, since
        // being disabled doesn't hold back delayed calls.
        Assert.Equal(1, thrower.Updates);
        Assert.False(thrower.Enabled);
        Assert.Equal(3, rec.Log.Count(l => l == "update"));
        Assert.Contains(host.Platform.LogLines, l => l.Contains("bozuk", StringComparison.Ordinal) && l.Contains("stopped", StringComparison.Ordinal));
        Assert.Contains(host.Platform.LogLines, l => l.Contains("gecikmeli bozuk", StringComparison.Ordinal));
    }

    [Fact]
    public void With_rethrow_on_the_failure_reaches_the_caller_unwrapped()
    {
        var host = Kit.Host();
        var thrower = new GameObject("bozuk", host.Player.Root).AddComponent<Thrower>();
        // Keeps Update from throwing first, so the delayed call's exception is the one that
        // surfaces. Because the call is made by name, the exact type also shows that no reflection
        // wrapper is added.
        thrower.Enabled = false;
        thrower.Invoke(nameof(Thrower.Fails), 0);
        Assert.Throws<FormatException>(() => host.Frame());
    }

    [Fact]
    public void Behaviours_run_only_while_active_and_one_added_mid_frame_starts_next_frame()
    {
        var host = Kit.Host();
        var panel = new GameObject("panel", host.Player.Root);
        var rec = panel.AddComponent<Recorder>();
        Recorder? late = null;
        var adder = new GameObject("ekleyen", host.Player.Root).AddComponent<Recorder>();
        host.Frame();
        panel.SetActive(false);
        host.Frame(2);
        Assert.Equal(["start", "update"], rec.Log);
        panel.SetActive(true);
        late = new GameObject("gec", host.Player.Root).AddComponent<Recorder>();
        // Adding a behaviour runs none of its callbacks; Start waits for the next frame and is
        // followed there by the first Update.
        Assert.Empty(late.Log);
        host.Frame();
        // Two frames passed while the panel was inactive without an update, and making it active
        // again doesn't repeat Start.
        Assert.Equal(["start", "update", "update"], rec.Log);
        Assert.Equal(["start", "update"], late.Log);
        // One start and four updates, for the 1 + 2 + 1 frames run.
        Assert.Equal(5, adder.Log.Count);
    }

    [Fact]
    public void Quit_runs_each_quit_callback_once_after_the_frame_that_asked_for_it()
    {
        var host = Kit.Host();
        var count = 0;
        var q = new GameObject("q", host.Player.Root).AddComponent<QuitCounter>();
        q.OnQuit = () => count++;
        host.Frame();
        Lunetra.Engine.Platform.Application.Quit();
        // Quit only records the request; the callbacks wait for a frame. Running two frames
        // afterwards shows that they aren't repeated.
        Assert.Equal(0, count);
        host.Frame(2);
        Assert.Equal(1, count);
        Assert.True(host.Player.HasQuit);
    }

    private sealed class QuitCounter : Behaviour
    {
        public Action? OnQuit { get; set; }

        public override void OnApplicationQuit() => OnQuit?.Invoke();
    }
}
