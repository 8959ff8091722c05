/*
 * Checks SecondsUntilNeeded, which tells a host how long it may sleep before the player needs a
 * frame, and the calls that cut such a sleep short. The table-driven test lets a scene settle,
 * adds one source of work and compares the time due with the expected wait. The other tests cover
 * input events, an added due source, and work posted from the same or another thread. Frames run
 * only when a test asks for them, so the state between two frames can be examined.
 */
using System.Collections;
using System.Numerics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Runtime;

/// <summary>How long a window may wait before the player needs its next frame.</summary>
public sealed class IdleTests
{
    private sealed class Owner : Behaviour
    {
        /// <summary>
        /// Empty on purpose of the test: Invoke finds it by name, and only the time of the call
        /// matters.
        /// </summary>
        public void Later()
        {
        }
    }

    /// <summary>
    /// Passed as the longest wait allowed, so it is also the answer when nothing is pending.
    /// </summary>
    private const float Limit = 5;

    public static TheoryData<string, float> Scenes => new()
    {
        { "nothing", Limit },
        { "delayed call in 2 s", 2 },
        { "routine waiting 1.5 s", 1.5f },
        { "routine yielding frames", 0 },
        { "focused input", 0.5f },
        { "playing animator", 0 },
        { "scroll view gliding", 0 },
        { "pointer held", 0 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_next_due_time_is_the_earliest_thing_that_needs_a_frame(string scene, float expected)
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var owner = new GameObject("sahip", root).AddComponent<Owner>();
        // Two frames let the work of creating the scene pass, so that what is measured comes from
        // the case alone.
        host.Frame(2);
        var start = host.Player.Time;
        switch (scene)
        {
            case "delayed call in 2 s":
                owner.Invoke(nameof(Owner.Later), 2);
                break;
            case "routine waiting 1.5 s":
                owner.StartCoroutine(Waiting(1.5f));
                break;
            case "routine yielding frames":
                owner.StartCoroutine(Frames());
                break;
            case "focused input":
                host.Player.Focus(Kit.Input("alan", root, 0, 0));
                break;
            case "playing animator":
                var anim = Kit.Box("pencere", root, 0, 0, 100, 100).AddComponent<Animator>();
                anim.AddState("acilis", new AnimationClip(1) { FromAlpha = 0, ToAlpha = 1 });
                anim.Play("acilis");
                break;
            case "scroll view gliding":
                var s = Kit.Scroller(root, 0, 0, 1080, 500, horizontal: false);
                Kit.Box("satir", s.Content!.GameObject, 0, 0, 1080, 3000);
                // 3000 of content in a view of 500 leaves room to glide, so the velocity set below
                // is not stopped at once by an end.
                s.Content.SizeDelta = new Vector2(1080, 3000);
                host.Frame();
                s.Velocity = new Vector2(0, 800);
                break;
            case "pointer held":
                Kit.Button("dugme", root, 0, 1500);
                // Down is sent without an Up, so the pointer is still held when the wait is asked
                // for.
                host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = new Vector2(100, 1550), Pointer = PointerPhase.Down });
                break;
        }
        // Game time that passed since the case was set up comes off the expected wait: a call in 2
        // s would be due in 1.9 s after 0.1 s. The values 0 and Limit are compared as they stand,
        // since neither shrinks with time.
        var waited = host.Player.Time - start;
        var due = host.Player.SecondsUntilNeeded(Limit);
        if (scene == "focused input")
        {
            // The caret's next blink: the next half second of game time.
            Assert.InRange(due, 0.001f, expected);
            // Doubling turns half seconds into whole numbers. At time 0.2 with 0.3 due, (0.2 +
            // 0.3) * 2 is 1, and the remainder is 0.
            Assert.Equal(0, (host.Player.Time + due) * 2 % 1, 3);
        }
        else
        {
            Assert.Equal(expected == 0 || expected == Limit ? expected : expected - waited, due, 3);
        }
    }

    [Fact]
    public async Task A_key_from_the_window_needs_the_next_frame_at_once_a_hidden_clock_is_waited_for_and_posting_wakes_the_host()
    {
        var host = Kit.Host();
        host.Frame(2);
        var left = 3f;
        // The lambda reads the local at each call, so changing left later changes what the source
        // reports.
        host.Player.AddDueSource(() => left);
        Assert.Equal(3, host.Player.SecondsUntilNeeded(Limit), 3);
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, Events = [new InputEvent(InputEventKind.KeyDown, Key: Key.Escape)] });
        // What the key set may be acted on in the next frame.
        Assert.Equal(0, host.Player.SecondsUntilNeeded(Limit));
        // A frame without input uses up the key's claim, and the source's 3 s counts again.
        host.Frame();
        Assert.Equal(3, host.Player.SecondsUntilNeeded(Limit), 3);
        left = 0;
        Assert.Equal(0, host.Player.SecondsUntilNeeded(Limit));

        var woken = 0;
        // Counted with Interlocked because the callback may run on the thread that posts.
        host.Player.WakeHost = () => Interlocked.Increment(ref woken);
        await Task.Run(() => host.Player.Post(() => { }));
        Assert.Equal(1, Volatile.Read(ref woken));
    }

    [Fact]
    public void Posted_work_needs_a_frame_now_and_the_frame_after_it_runs()
    {
        var host = Kit.Host();
        host.Frame(2);
        Assert.Equal(Limit, host.Player.SecondsUntilNeeded(Limit));
        host.Player.Post(() => { });
        Assert.Equal(0, host.Player.SecondsUntilNeeded(Limit));
        host.Frame();
        // The work may have set a flag that a behaviour reads in the next frame.
        Assert.Equal(0, host.Player.SecondsUntilNeeded(Limit));
        // Posting costs two frames, one to run the work and one for what it changed; only then is
        // the full limit back.
        host.Frame();
        Assert.Equal(Limit, host.Player.SecondsUntilNeeded(Limit));
    }

    [Fact]
    public async Task Waiting_for_posted_work_wakes_when_another_thread_posts_and_leaves_the_work_queued()
    {
        var host = Kit.Host();
        host.Frame();
        Assert.False(host.Player.WaitForPosted(TimeSpan.FromMilliseconds(20)));
        var ran = 0;
        var poster = Task.Run(async () =>
        {
            // The pause makes it likely that the wait below has already begun when the work
            // arrives.
            await Task.Delay(50).ConfigureAwait(false);
            host.Player.Post(() => ran++);
        });
        // Thirty seconds is only an upper bound; the post ends the wait long before.
        Assert.True(host.Player.WaitForPosted(TimeSpan.FromSeconds(30)));
        await poster;
        // A zero wait merely asks. It is still true because waiting does not run the work; the
        // frame below does, and empties the queue.
        Assert.True(host.Player.WaitForPosted(TimeSpan.Zero));
        host.Frame();
        Assert.Equal(1, ran);
        Assert.False(host.Player.WaitForPosted(TimeSpan.Zero));
    }

    private static IEnumerator Waiting(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator Frames()
    {
        // Never ends, so it wants the next frame for as long as it runs.
        while (true)
        {
            yield return null;
        }
    }
}
