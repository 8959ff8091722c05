/*
 * Runs a small web server that stores each posted body and answers with a text and status the test
 * can change while it runs. StartAsync is the way to get an instance, since the address is known
 * only once the server listens; DisposeAsync shuts it down. ClosedUrl needs no instance and serves
 * tests of an unreachable server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.App.Tests.cart;

/// <summary>A tiny command endpoint on a free loopback port: keeps every raw body and answers what the test says.</summary>
internal sealed class RecordingCommandServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RecordingCommandServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public string Url { get; }

    /// <summary>
    /// Requests are handled on server threads while the test reads, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Bodies { get; } = new();

    /// <summary>The answer text for a body; an HTTP status other than 200 when Status is set.</summary>
    public Func<string, string> Answer { get; set; } = _ => "1";

    public int Status { get; set; } = 200;

    public static async Task<RecordingCommandServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address has to be read after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The handler is mapped before the instance exists and reaches it through this captured
        // variable. It must be set before the first request, and callers learn the address only
        // from the returned instance.
        RecordingCommandServer? self = null;
        app.MapPost("/lunetra.php", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync().ConfigureAwait(false);
            // Stored before the answer goes out, so a client that has its answer can rely on the
            // body being here.
            self!.Bodies.Enqueue(body);
            context.Response.StatusCode = self.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(self.Answer(body)).ConfigureAwait(false);
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new RecordingCommandServer(app, address.TrimEnd('/') + "/lunetra.php");
        return self;
    }

    /// <summary>An address on which nothing listens: a port that was free a moment ago.</summary>
    public static string ClosedUrl()
    {
        // Binding to port 0 reserves a free port; stopping the listener gives it up again, so a
        // connection there finds no one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/lunetra.php";
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
