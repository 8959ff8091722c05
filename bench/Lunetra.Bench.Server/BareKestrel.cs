using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.Bench;

// Kestrel with nothing on top, answering a GET with the bytes: the ceiling for any Kestrel app.
internal sealed class BareKestrel : IAsyncDisposable
{
    private readonly WebApplication app;

    private BareKestrel(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    public static async Task<BareKestrel> StartAsync(byte[] body, Action<string>? seen = null, string? contentEncoding = null)
    {
        var builder = WebApplication.CreateBuilder();
        // Without providers, no log output is mixed into the measured cost of a request.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/list.txt", async (HttpContext context) =>
        {
            seen?.Invoke(context.Request.Headers.AcceptEncoding.ToString());
            if (contentEncoding is not null)
            {
                // This only labels the response: the body is sent as given, so the caller must
                // pass bytes already in that encoding.
                context.Response.Headers.ContentEncoding = contentEncoding;
            }

            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = body.Length;
            await context.Response.BodyWriter.WriteAsync(body);
        });
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address can be read only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareKestrel(app, address + "/list.txt");
    }

    // The smallest answer Kestrel can give to the app's own request: the form is posted, nothing is read or sent
    // back. The ceiling for any answer of the order server, a 304 included.
    public static async Task<BareKestrel> StartEmptyAsync(string path)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.MapPost(path, (HttpContext context) =>
        {
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareKestrel(app, address + path);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
