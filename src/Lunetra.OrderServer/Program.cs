using Lunetra.OrderServer.Hosting;

var host = await OrderServerApp.CreateAsync(args);
await host.App.RunAsync();

public partial class Program;
