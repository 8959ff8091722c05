/*
 * Registers the singletons the command handlers work with, and has to run before the application
 * is built. AnswerCounts is registered once and given to the host as a hosted service through a
 * lookup of that same instance; a separate registration would leave the handlers counting in one
 * object and the host running another.
 */
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Security;

namespace Lunetra.OrderServer.Commands;

public static partial class CommandEndpoint
{
    /// <summary>What the commands read beside the store: the lists, the answer counts, the owner's key, the limits, the carriers.</summary>
    public static void AddCommands(this WebApplicationBuilder builder, OwnerSecrets owner, ServerOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(options);
        builder.Services.AddSingleton<CatalogueLists>();
        builder.Services.AddSingleton<AnswerCounts>();
        builder.Services.AddHostedService(services => services.GetRequiredService<AnswerCounts>());
        builder.Services.AddSingleton(new OwnerKey(owner.ServerKey));
        builder.Services.AddSingleton(services => new ClientRateLimits(options.RateLimits, time, services.GetRequiredService<ILogger<ClientRateLimits>>()));
        builder.Services.AddSingleton(options.Cargo.ToCarriers());
    }
}
