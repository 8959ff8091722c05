using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Alerts;

public static class OrderAlertExtensions
{
    /// <summary>The owners' waits for new orders and changes, and the owner's mail on each new order (to ownerEmail, when set).</summary>
    public static void AddOrderAlerts(this WebApplicationBuilder builder, AlertOptions options, string? ownerEmail)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<OrderWaiters>();
        builder.Services.AddSingleton(services => new OwnerOrderMail(ownerEmail, services.GetRequiredService<MailOutbox>(),
            services.GetRequiredService<ILogger<OwnerOrderMail>>(), services.GetRequiredService<IOrderStore>()));
    }
}
