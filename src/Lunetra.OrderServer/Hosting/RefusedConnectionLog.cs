using System.Diagnostics.Metrics;

namespace Lunetra.OrderServer.Hosting;

// Kestrel writes a line for every connection it refuses at the connection limit, which under a flood is a
// flood of lines; that category is filtered out, and this writes one line a minute with the count instead,
// read from Kestrel's own counter of refused connections. Nothing ticks while nothing is refused.
public sealed partial class RefusedConnectionLog : IHostedService, IDisposable
{
    public const string KestrelCategory = "Microsoft.AspNetCore.Server.Kestrel.Connections";

    private const string KestrelMeter = "Microsoft.AspNetCore.Server.Kestrel";
    private const string RejectedCounter = "kestrel.rejected_connections";

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly IMeterFactory meters;
    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly int limit;
    private readonly MeterListener listener = new();
    private readonly Lock gate = new();
    private long refused;
    private ITimer? timer;

    public RefusedConnectionLog(IMeterFactory meters, ILogger<RefusedConnectionLog> log, TimeProvider time, ConnectionLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        this.meters = meters;
        this.log = log;
        this.time = time;
        limit = limits.Connections;
        // Only this host's Kestrel: tests and the embedded start may run several servers in one process.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == KestrelMeter && instrument.Name == RejectedCounter && ReferenceEquals(instrument.Meter.Scope, this.meters))
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        listener.SetMeasurementEventCallback<long>((_, value, _, _) => Count(value));
    }

    // Refused since the last line (for tests).
    internal long Pending => Interlocked.Read(ref refused);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        listener.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Write();
        return Task.CompletedTask;
    }

    private void Count(long value)
    {
        Interlocked.Add(ref refused, value);
        lock (gate)
        {
            timer ??= time.CreateTimer(_ => Write(), null, Minute, Timeout.InfiniteTimeSpan);
        }
    }

    private void Write()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }

        var count = Interlocked.Exchange(ref refused, 0);
        if (count > 0)
        {
            LogRefused(log, count, limit);
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "{Count} connections refused in the last minute: {Limit} were open, the most the server holds (Limits:Connections)")]
    private static partial void LogRefused(ILogger log, long count, int limit);
}
