using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// Runs an async entry point on the calling thread: every continuation of its awaits comes back here.
/// The window's GL context belongs to the thread that opened it, so the script runner's awaits must not
/// wander to the thread pool.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];

    public static int Run(Func<Task<int>> entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var previous = Current;
        var context = new MainThreadContext();
        SetSynchronizationContext(context);
        try
        {
            var exitCode = 0;
            ExceptionDispatchInfo? failure = null;
            async Task Wrapped()
            {
                try
                {
                    exitCode = await entry();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                finally
                {
                    context._queue.CompleteAdding();
                }
            }
            _ = Wrapped();
            foreach (var (callback, state) in context._queue.GetConsumingEnumerable())
            {
                callback(state);
            }
            failure?.Throw();
            return exitCode;
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        // Work posted after the entry point finished has nobody left to run it.
        if (!_queue.IsAddingCompleted)
        {
            try
            {
                _queue.Add((d, state));
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Synchronous calls onto the main thread would deadlock it.");

    public override SynchronizationContext CreateCopy() => this;
}
