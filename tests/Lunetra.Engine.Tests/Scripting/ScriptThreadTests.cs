/*
 * Proves that a script with real asynchronous waits still runs its frames on the thread that
 * started it. ThreadBoundHost wraps a headless host and records the thread of each frame, while
 * OneThreadContext queues continuations and runs them on the calling thread. The test starts the
 * runner inside that context and then compares the recorded threads with its own.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scripting;
using Lunetra.Engine.Tests.Support;

namespace Lunetra.Engine.Tests.Scripting;

public sealed class ScriptThreadTests
{
    /// <summary>A host whose settling really waits, recording the thread of every frame (a window may only draw on its own).</summary>
    private sealed class ThreadBoundHost(HeadlessHost inner) : IScriptHost
    {
        /// <summary>
        /// A set, so one entry at the end means that all frames shared a thread.
        /// </summary>
        public HashSet<int> FrameThreads { get; } = [];

        public Player Player => inner.Player;

        public float FrameSeconds => inner.FrameSeconds;

        public Vector2 WindowSize => inner.WindowSize;

        public void RunFrame(InputFrame? input)
        {
            FrameThreads.Add(Environment.CurrentManagedThreadId);
            inner.RunFrame(input);
        }

        /// <summary>
        /// A real delay makes the awaiting code suspend and resume through the synchronization
        /// context; a completed task would carry on in place and prove nothing.
        /// </summary>
        public async Task SettleAsync(TimeSpan limit) => await Task.Delay(1);

        public bool TryScreenshot(string path) => false;
    }

    /// <summary>Runs posted continuations on the thread that pumps it, as the desktop program's main loop does.</summary>
    private sealed class OneThreadContext : SynchronizationContext
    {
        /// <summary>
        /// Blocking and thread-safe, because a finished delay may post from a pool thread while the
        /// pump waits.
        /// </summary>
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = [];

        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        public static int Run(Func<Task<int>> work)
        {
            var previous = Current;
            var context = new OneThreadContext();
            // Must be set before the work starts, since an await captures the context current at
            // that moment.
            SetSynchronizationContext(context);
            try
            {
                // Stays -1 if the work throws, so a caller expecting 0 sees a failure.
                var result = -1;
                async Task Wrapped()
                {
                    try
                    {
                        result = await work();
                    }
                    finally
                    {
                        // Ends the loop below. It sits in a finally because the pump would
                        // otherwise block forever after an exception.
                        context._queue.CompleteAdding();
                    }
                }
                // Runs in place up to the first real wait; the loop then executes the rest piece
                // by piece.
                _ = Wrapped();
                foreach (var (d, state) in context._queue.GetConsumingEnumerable())
                {
                    d(state);
                }
                return result;
            }
            finally
            {
                // Puts the old context back, since the thread goes on to other work once the pump
                // has ended.
                SetSynchronizationContext(previous);
            }
        }
    }

    [Fact]
    public void Every_frame_of_a_script_runs_on_the_thread_that_started_it()
    {
        var host = new ThreadBoundHost(Kit.Host());
        Kit.Button("dugme", host.Player.Root, 0, 0);
        var code = OneThreadContext.Run(() => new ScriptRunner(host, TextWriter.Null).RunAsync("wait 0.1\nclick dugme\nframes 3"));
        Assert.Equal(0, code);
        Assert.Equal([Environment.CurrentManagedThreadId], host.FrameThreads);
    }
}
