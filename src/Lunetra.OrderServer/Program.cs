using Lunetra.OrderServer.Hosting;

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
