using System.Data.Common;

namespace Lunetra.OrderServer.Refills;

// Reminders:Daily (an hour, 0 to 23; unset sends none by itself) and Reminders:Days (how far ahead, 7).
public sealed class RefillOptions : ICheckedOptions
{
    public static string Section => "Reminders";

    public int? Daily { get; set; }

    public int Days { get; set; } = RefillReminders.DefaultDays;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Number(nameof(Daily), 0, 23);
        check.Number(nameof(Days), 0, RefillReminders.MaxDays);
    }
}

// Sends the due reminders once a day at the set local hour; the reminders' key keeps a restart from sending twice.
public sealed partial class DailyRefillReminders(RefillReminders reminders, RefillOptions options, TimeProvider time,
    ILogger<DailyRefillReminders> log) : BackgroundService
{
    // The next moment the local clock shows the hour, after now.
    public static DateTimeOffset NextRun(DateTimeOffset localNow, int hour)
    {
        var at = new DateTimeOffset(localNow.Date.AddHours(hour), localNow.Offset);
        return at > localNow ? at : at.AddDays(1);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Daily is not { } hour)
        {
            return;
        }

        while (!stoppingToken.IsCancellationRequested)
        {
            var now = time.GetLocalNow();
            try
            {
                await Task.Delay(NextRun(now, hour) - now, time, stoppingToken).ConfigureAwait(false);
                await reminders.SendDueAsync(options.Days, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
            {
                // Tomorrow's run tries again; the reminders not sent today are still due then.
                LogFailed(log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "refill reminders failed: {Error}: {Message}")]
    private static partial void LogFailed(ILogger log, string error, string message);
}
