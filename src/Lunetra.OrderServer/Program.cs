using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Import;

if (args is [ImportCommand.Verb, ..])
{
    Environment.ExitCode = await ImportCommand.RunAsync(args[1..], Console.Out, Console.Error, !Console.IsErrorRedirected);
    return;
}

if (args is [ExportCommand.Verb, ..])
{
    Environment.ExitCode = await ExportCommand.RunAsync(args[1..], Console.Out, Console.Error);
    return;
}

var host = await OrderServerApp.CreateAsync(args, builder =>
{
    // Without an address of its own the server takes the loopback port the app expects.
    if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
    {
        builder.WebHost.UseUrls(OrderServerApp.DefaultUrl);
    }
});
await host.App.RunAsync();

public partial class Program;
