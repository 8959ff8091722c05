/*
 * MainThreadContext.Run blocks the calling thread until an async entry point ends, and runs its
 * continuations on that thread.
 */
using Lunetra.Desktop.Hosting;

namespace Lunetra.Window.Tests.Desktop;

public class MainThreadContextTests
{
    [Fact]
    public void Every_continuation_returns_to_the_calling_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var code = MainThreadContext.Run(async () =>
        {
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(20);
            seen.Add(Environment.CurrentManagedThreadId);
            // The inner task finishes on a pool thread, so without the context the next line could
            // record a different id.
            await Task.Run(() => Task.Delay(5));
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Yield();
            seen.Add(Environment.CurrentManagedThreadId);
            return 7;
        });
        Assert.Equal(7, code);
        Assert.Equal([main, main, main, main], seen);
    }

    [Fact]
    public void A_failure_of_the_entry_point_reaches_the_caller()
    {
        // Assert.Throws wants the exact type, so a failure wrapped in an AggregateException would
        // not pass.
        var e = Assert.Throws<InvalidDataException>(() => MainThreadContext.Run(async () =>
        {
            await Task.Delay(1);
            throw new InvalidDataException("boom");
        }));
        Assert.Equal("boom", e.Message);
    }
}
