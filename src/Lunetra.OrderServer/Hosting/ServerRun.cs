using System.Runtime.CompilerServices;

namespace Lunetra.OrderServer.Hosting;

/// <summary>
/// The server's run as the program starts it without a verb. Kept out of the program's entry, so that an import or an
/// export (which open only the store) load none of ASP.NET Core.
/// </summary>
internal static class ServerRun
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static async Task<int> RunAsync(string[] args)
    {
        // What a taken port is reported under: the address asked for and the setting that changes it.
        var (address, setting) = (OrderServerApp.DefaultUrl, "--urls");
        try
        {
            var host = await OrderServerApp.CreateAsync(args, builder =>
            {
                // Without an address of its own the server takes the loopback port the app expects.
                if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
                {
                    builder.WebHost.UseUrls(OrderServerApp.DefaultUrl);
                }
                if (builder.Configuration["urls"] is { Length: > 0 } urls)
                {
                    address = urls;
                }
                else if (builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
                {
                    (address, setting) = ("Kestrel:Endpoints adresi", "Kestrel:Endpoints");
                }
            }).ConfigureAwait(false);
            await host.App.RunAsync().ConfigureAwait(false);
            return 0;
        }
        catch (IOException e) when (StartFailures.IsAddressInUse(e))
        {
            await Console.Error.WriteLineAsync(StartFailures.PortBusy(address, setting,
                setting == "--urls" ? "--urls http://127.0.0.1:5781" : "Kestrel:Endpoints:Http:Url")).ConfigureAwait(false);
            return 1;
        }
        catch (ServerStartException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }
}
