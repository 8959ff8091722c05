using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.App.Tests.orders;

/// <summary>One request the answer server received: its command, its form and its Authorization header.</summary>
public sealed record ReceivedPost(string Path, string Komut, IReadOnlyDictionary<string, string> Form, string Authorization);

/// <summary>
/// A tiny loopback server that answers each command with the body the test set for it (empty for the rest),
/// so that exact, even malformed, answers can be served.
/// </summary>
public sealed class AnswerServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private AnswerServer(WebApplication app) => _app = app;

    /// <summary>http://127.0.0.1:PORT/, known once the server listens.</summary>
    public string Root =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";

    public string CommandUrl => Root + "lunetra.php";

    /// <summary>Bodies by command; read at request time, so a test may change them between fetches.</summary>
    public ConcurrentDictionary<string, string> Answers { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<ReceivedPost> Received { get; } = new();

    /// <summary>HTTP status by command, 200 for the rest.</summary>
    public ConcurrentDictionary<string, int> Statuses { get; } = new(StringComparer.Ordinal);

    private readonly SemaphoreSlim _arrived = new(0);

    /// <summary>Waits (server side, without stepping the player) until this many posts to the path have arrived.</summary>
    public async Task<ReceivedPost[]> WaitForAsync(string path, int count, double timeoutSeconds = 10)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        while (true)
        {
            var got = Received.Where(r => r.Path == path).ToArray();
            if (got.Length >= count)
            {
                return got;
            }
            await _arrived.WaitAsync(cts.Token);
        }
    }

    public static async Task<AnswerServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new AnswerServer(app);
        app.MapPost("/{**path}", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            var fields = form.ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
            var komut = fields.GetValueOrDefault("komut", "");
            server.Received.Enqueue(new ReceivedPost(context.Request.Path.Value ?? "", komut, fields, context.Request.Headers.Authorization.ToString()));
            server._arrived.Release();
            context.Response.StatusCode = server.Statuses.GetValueOrDefault(komut, 200);
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(server.Answers.GetValueOrDefault(komut, ""));
        });
        await app.StartAsync();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
