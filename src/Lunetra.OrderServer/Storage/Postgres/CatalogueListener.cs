/*
 * Passes PostgreSQL notifications on to the store's callbacks from one background loop. Start
 * launches the loop, which opens its own connection, subscribes, invokes the callbacks once and
 * then waits for notifications. A database failure drops the connection, and the loop begins again
 * after RetryDelay. Connected completes after the first successful round; DisposeAsync cancels the
 * shared stop token, which ends the loop's waiting.
 */
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// Keeps one connection in LISTEN and reports every catalogue notification (and, when asked, every new
// order). Each time it (re)connects it reports a change as well, since a notification sent while it was
// not listening is lost.
internal sealed partial class CatalogueListener : IAsyncDisposable
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly string connectionString;
    private readonly Action changed;
    private readonly Action? orderAdded;
    private readonly ILogger? log;
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? loop;

    public CatalogueListener(NpgsqlConnectionStringBuilder builder, Action changed, ILogger? log, Action? orderAdded = null)
    {
        // A copy, so the caller's builder is left as it was. Pooling is off so that disposing
        // closes the session and its LISTEN ends with it, instead of going back to a pool.
        var own = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            // A listener that sits idle would not notice a dead peer without keepalives.
            KeepAlive = 15,
            Pooling = false,
            ApplicationName = ListenerName(builder),
        };
        connectionString = own.ConnectionString;
        this.changed = changed;
        this.orderAdded = orderAdded;
        this.log = log;
    }

    public Task Connected => connected.Task;

    // Names the schema too, so that an administrator can tell the listeners of several shops apart.
    public static string ListenerName(NpgsqlConnectionStringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var name = ("lunetra-catalogue-listener " + builder.SearchPath).Trim();
        // The fixed part with its space takes 27 characters, so 36 of the search path remain; Trim
        // drops the space when there is no path.
        return name.Length > 63 ? name[..63] : name;
    }

    public void Start() => loop ??= Task.Run(RunAsync);

    private async Task RunAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync(stop.Token).ConfigureAwait(false);
                // Attached before LISTEN, so the first notification already finds a handler. A
                // channel other than OrdersChannel counts as a catalogue change.
                connection.Notification += (_, e) => (e.Channel == PostgresOrderStore.OrdersChannel ? orderAdded : changed)?.Invoke();
                await using (var command = new NpgsqlCommand("LISTEN " + PostgresOrderStore.CatalogueChannel, connection))
                {
                    await command.ExecuteNonQueryAsync(stop.Token).ConfigureAwait(false);
                }

                if (orderAdded is not null)
                {
                    await using var orders = new NpgsqlCommand("LISTEN " + PostgresOrderStore.OrdersChannel, connection);
                    await orders.ExecuteNonQueryAsync(stop.Token).ConfigureAwait(false);
                }

                // Only after LISTEN: a change committed earlier is covered by this call, a later
                // one by its notification. Called any sooner, it would miss a change made in
                // between.
                changed();
                orderAdded?.Invoke();
                // Does nothing on later reconnects, so Connected stays completed while the
                // connection is down.
                connected.TrySetResult();
                while (!stop.IsCancellationRequested)
                {
                    await connection.WaitAsync(stop.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                if (log is not null)
                {
                    LogLost(log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
                }

                try
                {
                    await Task.Delay(RetryDelay, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel first, since the loop waits on this token; dispose the source last, since the
        // loop uses it until it has ended.
        await stop.CancelAsync().ConfigureAwait(false);
        if (loop is not null)
        {
            await loop.ConfigureAwait(false);
        }

        stop.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Catalogue change listener lost its connection ({Kind}: {Message}); retrying")]
    private static partial void LogLost(ILogger log, string kind, string message);
}
