namespace Lunetra.OrderServer.Hosting;

/// <summary>
/// Lists, their 304s and pictures are most of a busy server's answers and say little one by one: each is logged at
/// Debug only, and their counts go into one Information line a minute, so orders and the owner's commands stay
/// readable and the log does not grow with the list load.
/// </summary>
public sealed partial class AnswerCounts : IHostedService, IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(1);

    // Counters spread over cache lines by processor, so cores answering at once do not fight over one line.
    private const int Kinds = 3;
    private const int Stride = 8;
    private readonly long[] counts;
    private readonly int slots;
    private readonly TimeProvider time;
    private readonly ILogger log;
    private ITimer? timer;

    public AnswerCounts(TimeProvider time, ILogger<AnswerCounts> log)
    {
        this.time = time;
        this.log = log;
        slots = Math.Max(1, Environment.ProcessorCount);
        counts = new long[slots * Stride];
    }

    public void List() => Add(0);

    public void Unchanged() => Add(1);

    public void Picture() => Add(2);

    /// <summary>The counts since the last call, which start again from zero.</summary>
    public (long Lists, long Unchanged, long Pictures) Take()
    {
        Span<long> sums = stackalloc long[Kinds];
        for (var slot = 0; slot < slots; slot++)
        {
            for (var kind = 0; kind < Kinds; kind++)
            {
                sums[kind] += Interlocked.Exchange(ref counts[(slot * Stride) + kind], 0);
            }
        }

        return (sums[0], sums[1], sums[2]);
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        timer = time.CreateTimer(_ => Flush(), null, Period, Period);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        timer?.Dispose();
        timer = null;
        // The last part of a minute is said too, so no answer goes uncounted.
        Flush();
        return Task.CompletedTask;
    }

    public void Dispose() => timer?.Dispose();

    private void Add(int kind) =>
        Interlocked.Increment(ref counts[((Thread.GetCurrentProcessorId() % slots) * Stride) + kind]);

    private void Flush()
    {
        var (lists, unchanged, pictures) = Take();
        if (lists + unchanged + pictures > 0)
        {
            LogCounts(log, lists, unchanged, pictures);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "answered since the last count: {Lists} lists, {Unchanged} unchanged (304), {Pictures} pictures")]
    private static partial void LogCounts(ILogger log, long lists, long unchanged, long pictures);
}
