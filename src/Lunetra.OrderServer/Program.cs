using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Import;

if (ServerCommandLine.AsksForHelp(args) && args is not [ImportCommand.Verb or ExportCommand.Verb, ..])
{
    Console.WriteLine(ServerCommandLine.Usage);
    return;
}

if (SettingsCommandLine.AsksForVersion(args) && args is not [ImportCommand.Verb or ExportCommand.Verb, ..])
{
    Console.WriteLine(SettingsCommandLine.VersionLine);
    return;
}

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

if (ServerCommandLine.Read(args, out var lineError) is null)
{
    Console.Error.WriteLine(lineError);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    Environment.ExitCode = 2;
    return;
}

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
    });
    await host.App.RunAsync();
}
catch (IOException e) when (StartFailures.IsAddressInUse(e))
{
    Console.Error.WriteLine(StartFailures.PortBusy(address, setting, setting == "--urls" ? "--urls http://127.0.0.1:5781" : "Kestrel:Endpoints:Http:Url"));
    Environment.ExitCode = 1;
}
catch (ServerStartException e)
{
    Console.Error.WriteLine(e.Message);
    Environment.ExitCode = 1;
}

public partial class Program;
