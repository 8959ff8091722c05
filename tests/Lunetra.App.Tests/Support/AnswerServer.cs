using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lunetra.App.app;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// A tiny loopback HTTP server that answers with fixed bodies, so that exact, even malformed, answers can be
/// served: per command for form posts, per path for gets, and a fallback for posts without an answer of their
/// own. It records every request so that tests can check what the app sent.
/// </summary>
public sealed class AnswerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Answer> _commands = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Answer> _paths = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _arrived = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _received = new(0);
    private Answer _otherwise = new(404, []);

    private AnswerServer(WebApplication app) => _app = app;

    private sealed record Answer(int Status, byte[] Body, Task? Gate = null);

    /// <summary>One request as it arrived: method, path, raw body and two headers.</summary>
    public sealed record Received(string Method, string Path, string Body, string Authorization, string ContentType)
    {
        /// <summary>The form fields of the body (last value wins).</summary>
        public IReadOnlyDictionary<string, string> Form { get; } =
            QueryHelpers.ParseQuery(Body).ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);

        public string Komut => Form.GetValueOrDefault("komut", "");
    }

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string Root { get; private set; } = "";

    public string CommandUrl => Root + "lunetra.php";

    public string AdReportUrl => Root + "reklam-rapor";

    /// <summary>Settings that point the app's commands, pictures and ad reports at this server.</summary>
    public AppSettings AppSettingsFor() => new()
    {
        OrderServerUrl = CommandUrl,
        ImageHost = Root,
        AdReportUrl = AdReportUrl,
    };

    /// <summary>The raw bodies of every post to the command address, in arrival order.</summary>
    public IEnumerable<string> CommandBodies => Requests.Where(r => r.Method == "POST" && r.Path == "/lunetra.php").Select(r => r.Body);

    /// <summary>Starts the server; with <paramref name="otherwise"/>, posts without an answer of their own get it with 200.</summary>
    public static async Task<AnswerServer> StartAsync(string? otherwise = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new AnswerServer(app);
        if (otherwise is not null)
        {
            server.Otherwise(otherwise);
        }
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Root = address.TrimEnd('/') + "/";
        return server;
    }

    /// <summary>An address on which nothing listens: a port that was free a moment ago.</summary>
    public static string ClosedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/lunetra.php";
    }

    /// <summary>
    /// The answer to a form post whose komut is the given command; read at request time, so a test may change
    /// it between fetches. A gate holds the answer back until it completes.
    /// </summary>
    public void Command(string komut, string body, int status = 200, Task? gate = null) =>
        _commands[komut] = new Answer(status, Encoding.UTF8.GetBytes(body), gate);

    /// <summary>The answer to every post that has no command answer of its own (404 and nothing until set).</summary>
    public void Otherwise(string body, int status = 200) => _otherwise = new Answer(status, Encoding.UTF8.GetBytes(body));

    public void File(string path, byte[] body, int status = 200, Task? gate = null) => _paths[path] = new Answer(status, body, gate);

    /// <summary>Completes when a post with this command has arrived (whether or not its answer is held back).</summary>
    public Task Arrived(string komut) => ArrivalOf(komut).Task;

    public int Count(string method, string path) => Requests.Count(r => r.Method == method && r.Path == path);

    /// <summary>Waits (server side, without stepping the player) until this many posts to the path have arrived.</summary>
    public async Task<Received[]> WaitForAsync(string path, int count, double timeoutSeconds = 10)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        while (true)
        {
            var got = Requests.Where(r => r.Method == "POST" && r.Path == path).ToArray();
            if (got.Length >= count)
            {
                return got;
            }
            await _received.WaitAsync(cts.Token);
        }
    }

    private TaskCompletionSource ArrivalOf(string komut) =>
        _arrived.GetOrAdd(komut, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        var received = new Received(request.Method, request.Path.Value ?? "", await reader.ReadToEndAsync(),
            request.Headers.Authorization.ToString(), request.ContentType ?? "");
        Requests.Enqueue(received);
        _received.Release();
        Answer? answer;
        if (request.Method == "POST")
        {
            if (received.Form.ContainsKey("komut"))
            {
                ArrivalOf(received.Komut).TrySetResult();
            }
            answer = _commands.GetValueOrDefault(received.Komut) ?? _otherwise;
        }
        else
        {
            answer = _paths.GetValueOrDefault(received.Path);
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
        context.Response.StatusCode = answer.Status;
        await context.Response.Body.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
