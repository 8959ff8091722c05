using System.Diagnostics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Window;

/// <summary>A still window stops ticking, yet its timers keep their timing and posted work wakes it.</summary>
[Collection("window")]
public sealed class IdleWaitTests(WindowFixture window)
{
    private sealed class Clock : Behaviour
    {
        public Stopwatch Watch { get; } = Stopwatch.StartNew();

        public double CalledAt { get; set; } = -1;

        public float GameTimeAt { get; set; }

        public long FrameAt { get; set; }

        public void Quit()
        {
            CalledAt = Watch.Elapsed.TotalSeconds;
            GameTimeAt = Time.Now;
            FrameAt = Time.FrameCount;
            Player.Current.RequestQuit();
        }
    }

    [WindowFact]
    public void A_still_scene_waits_for_its_delayed_call_which_runs_on_time()
    {
        var (host, player) = Attach();
        var clock = new GameObject("saat", player.Root).AddComponent<Clock>();
        var polls = host.WaitedPolls;
        clock.Invoke(nameof(Clock.Quit), 1.2f);
        clock.Watch.Restart();
        host.Run();

        Assert.True(clock.CalledAt >= 1.1, $"called after {clock.CalledAt:0.000} s");
        Assert.True(clock.CalledAt < 2, $"called after {clock.CalledAt:0.000} s");
        Assert.InRange(clock.GameTimeAt, 1.2f, 1.4f);
        // Ticked at 60 Hz it would be some 72 frames; still, a few plus one per half second.
        Assert.True(clock.FrameAt < 20, $"{clock.FrameAt} frames ticked");
        Assert.True(host.WaitedPolls > polls);
    }

    [WindowFact]
    public void A_still_scene_with_nothing_due_sleeps_on_the_window_system_instead_of_polling()
    {
        var (host, player) = Attach();
        Assert.True(host.QueuesInput, "the window system's events are not queued: GLFW was not found in raylib's library");
        new GameObject("bos", player.Root);
        var waits = host.WaitedPolls;
        var frames = player.FrameCount;
        host.RunFor(2);

        // A few paced frames before it goes still, then one wait; polling 30 times a second would be some 60.
        Assert.InRange(host.WaitedPolls - waits, 1, 8);
        Assert.InRange(player.FrameCount - frames, 1, 6);
    }

    [WindowFact]
    public void Work_posted_from_another_thread_wakes_a_still_window_promptly()
    {
        var (host, player) = Attach();
        var watch = Stopwatch.StartNew();
        double postedAt = -1, ranAt = -1;
        // Posted from a timer's thread once the window has had time to go still.
        using (new Timer(_ =>
        {
            postedAt = watch.Elapsed.TotalSeconds;
            player.Post(() =>
            {
                ranAt = watch.Elapsed.TotalSeconds;
                player.RequestQuit();
            });
        }, null, 1100, Timeout.Infinite))
        {
            host.Run();
        }

        Assert.True(ranAt > 0);
        // Without a wake-up it would wait for the next half-second tick.
        Assert.True(ranAt - postedAt < 0.2, $"ran {ranAt - postedAt:0.000} s after it was posted");
    }

    // Keeps the scene moving frame by frame; each answer posted from the pool asks for the next one in the frame after.
    private sealed class Relay : Behaviour
    {
        private volatile bool _answered;

        public int Hops { get; set; }

        public int Left { get; set; }

        public override void Start() => StartCoroutine(Busy());

        public void Ask()
        {
            var player = Player.Current;
            _ = Task.Run(() => player.Post(() => _answered = true));
        }

        public override void Update()
        {
            if (!_answered)
            {
                return;
            }
            _answered = false;
            Hops++;
            if (--Left == 0)
            {
                Player.Current.RequestQuit();
                return;
            }
            Ask();
        }

        private static System.Collections.IEnumerator Busy()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [WindowFact]
    public void A_moving_window_acts_on_posted_work_without_waiting_out_its_frame_slots()
    {
        var (host, player) = Attach();
        var relay = new GameObject("aktarma", player.Root).AddComponent<Relay>();
        const int hops = 60;
        relay.Left = hops;
        relay.Ask();
        var watch = Stopwatch.StartNew();
        host.Run();

        Assert.Equal(hops, relay.Hops);
        // Waiting for the next 60 Hz slot at each hop takes a second or more.
        Assert.True(watch.Elapsed.TotalSeconds < 0.5, $"{hops} hops took {watch.Elapsed.TotalSeconds:0.000} s");
    }

    // A fresh player in the shared window.
    private (RaylibWindowHost Host, Player Player) Attach()
    {
        var host = window.Host!;
        var player = new Player(new TestPlatform(Path.Combine(Path.GetTempPath(), "lunetra-idle-" + Guid.NewGuid().ToString("N"))) { EchoLog = false });
        host.Attach(player);
        return (host, player);
    }
}
