/*
 * A loopback server for tests that answers from two tables: posts by the komut field of the form,
 * other requests by path. StartAsync binds it and fills in Root; the test then registers answers
 * with Command and File, before or between requests. HandleAsync logs each request, signals its
 * command through Arrived, looks up the answer, waits for its gate if it has one, and writes
 * status and body. A request without a registered answer gets 404.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.App.Tests.server;

/// <summary>
/// A tiny loopback HTTP server that answers with fixed bodies: per command for posts, per path for gets. It
/// records every request (method, path and the raw form body) so tests can check what the app sent.
/// </summary>
public sealed class FixedAnswerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Concurrent, because the test registers answers while requests are being handled on other
    /// threads. Keys are compared by exact case.
    /// </summary>
    private readonly ConcurrentDictionary<string, Answer> _commands = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Answer> _paths = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _arrived = new(StringComparer.Ordinal);

    private FixedAnswerServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>
    /// Without a Gate the answer goes out at once.
    /// </summary>
    public sealed record Answer(int Status, byte[] Body, Task? Gate = null);

    public sealed record Received(string Method, string Path, string Body, string Authorization, string ContentType);

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// Empty until StartAsync has learned the port; afterwards it ends in exactly one slash, so a
    /// name can be appended directly.
    /// </summary>
    public string Root { get; private set; } = "";

    public string CommandUrl => Root + "lunetra.php";

    public static async Task<FixedAnswerServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free one, so several servers can run side by side. The
        // real port can be read only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new FixedAnswerServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Root = address.TrimEnd('/') + "/";
        return server;
    }

    /// <summary>The answer to a form post whose komut is the given command; a gate holds the answer back until it completes.</summary>
    public void Command(string komut, string body, int status = 200, Task? gate = null) =>
        _commands[komut] = new Answer(status, System.Text.Encoding.UTF8.GetBytes(body), gate);

    /// <summary>
    /// The path is matched with its leading slash, as in "/101.jpg". Registering it again replaces
    /// the earlier answer.
    /// </summary>
    public void File(string path, byte[] body, int status = 200, Task? gate = null) => _paths[path] = new Answer(status, body, gate);

    /// <summary>Completes when a post with this command has arrived (whether or not its answer is held back).</summary>
    public Task Arrived(string komut) => ArrivalOf(komut).Task;

    /// <summary>
    /// Whoever comes first, the waiting test or the request, creates the entry, so an arrival
    /// before the wait is not lost. It completes once per command and stays completed.
    /// Continuations run asynchronously so that test code does not run inside the request handler.
    /// </summary>
    private TaskCompletionSource ArrivalOf(string komut) =>
        _arrived.GetOrAdd(komut, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public int Count(string method, string path) => Requests.Count(r => r.Method == method && r.Path == path);

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.Body);
        var body = await reader.ReadToEndAsync();
        // Logged before the lookup, so requests that end in 404 are in the log too.
        Requests.Enqueue(new Received(request.Method, request.Path.Value ?? "", body, request.Headers.Authorization.ToString(), request.ContentType ?? ""));
        Answer? answer = null;
        if (request.Method == "POST")
        {
            // "komut=siparissil&siparisID=8" gives the pair "komut", "siparissil". The limit of 2
            // keeps any further equals sign within the value.
            var komut = body.Split('&').Select(p => p.Split('=', 2)).FirstOrDefault(p => p[0] == "komut");
            if (komut is { Length: 2 })
            {
                var name = Uri.UnescapeDataString(komut[1]);
                // Signalled before the gate is awaited, so a test can wait for the request and
                // only then release its answer.
                ArrivalOf(name).TrySetResult();
                _commands.TryGetValue(name, out answer);
            }
        }
        else
        {
            _paths.TryGetValue(request.Path.Value ?? "", out answer);
        }
        if (answer is null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (answer.Gate is not null)
        {
            await answer.Gate;
        }
        // The status has to be set before the first body byte, since it can no longer change once
        // the response has started.
        context.Response.StatusCode = answer.Status;
        await context.Response.Body.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping waits for running requests up to the host's shutdown limit, so gates should be
        // completed before this.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
