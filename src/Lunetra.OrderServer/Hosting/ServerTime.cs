using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Lunetra.OrderServer.Hosting;

// The clock the whole server reads: the TimeProvider a host registered before the build (a test's fake one),
// otherwise the system's. Parts made before the build (the owner's file, the mail sink's certificate) take it
// from here too.
internal static class ServerTime
{
    public static TimeProvider Use(IServiceCollection services)
    {
        var time = services.LastOrDefault(d => d.ServiceType == typeof(TimeProvider))?.ImplementationInstance as TimeProvider ?? TimeProvider.System;
        services.TryAddSingleton(time);
        return time;
    }
}
