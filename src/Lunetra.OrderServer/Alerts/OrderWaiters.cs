using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Alerts;

public sealed class AlertOptions : ICheckedOptions
{
    public static string Section => "Alerts";

    // How long an owner's wait for a new order is held before it is answered with nothing new.
    public double WaitSeconds { get; set; } = 25;

    public TimeSpan Wait => TimeSpan.FromSeconds(WaitSeconds);

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Seconds(nameof(WaitSeconds), 0.1, 120);
    }
}

// The owners' waits for a new order or any order change. A waiter holds no thread and no connection while it
// waits: it awaits a signal that every committed order write completes (here or, on a shared database,
// elsewhere) and reads the highest order ID or change number again only when woken.
public sealed class OrderWaiters
{
    private TaskCompletionSource signal = NewSignal();

    public OrderWaiters(IOrderStore store, AlertOptions options)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        Wait = options.Wait;
        store.OrderChanged += Wake;
    }

    public TimeSpan Wait { get; }

    // Completes at the next order write. Take it before reading the store, so that no commit slips in between.
    public Task Next => Volatile.Read(ref signal).Task;

    public void Wake() => Interlocked.Exchange(ref signal, NewSignal()).TrySetResult();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
