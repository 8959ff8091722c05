/*
 * Registers the reminder options, the shared RefillReminders and the daily background service that
 * uses both.
 */
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Refills;

public static class RefillReminderExtensions
{
    public static void AddRefillReminders(this WebApplicationBuilder builder, RefillOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        builder.Services.AddSingleton(options);
        // The cast requires the registered order store to implement IRefillStore as well;
        // otherwise creating the reminders throws.
        builder.Services.AddSingleton(services => new RefillReminders((IRefillStore)services.GetRequiredService<IOrderStore>(),
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<RefillReminders>>()));
        builder.Services.AddHostedService<DailyRefillReminders>();
    }
}
