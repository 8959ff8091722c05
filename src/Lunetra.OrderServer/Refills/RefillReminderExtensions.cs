using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Refills;

public static class RefillReminderExtensions
{
    public static void AddRefillReminders(this WebApplicationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        RefillOptions options;
        try
        {
            options = builder.Configuration.GetSection(RefillOptions.Section).Get<RefillOptions>() ?? new RefillOptions();
            options.Validate();
        }
        catch (InvalidOperationException e)
        {
            throw new Hosting.ServerStartException("Ayar okunamadı: " + e.Message, e);
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(services => new RefillReminders((IRefillStore)services.GetRequiredService<IOrderStore>(),
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<RefillReminders>>()));
        builder.Services.AddHostedService<DailyRefillReminders>();
    }
}
