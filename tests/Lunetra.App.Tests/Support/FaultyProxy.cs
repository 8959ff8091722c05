using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.App.Tests.Support;

/// <summary>What goes wrong with a request the proxy is told to spoil.</summary>
public enum ProxyFault
{
    /// <summary>Forwarded and answered upstream, then 502 with no body: the work is done, its answer lost.</summary>
    LoseAnswer,

    /// <summary>Forwarded and answered upstream, then 200 with the gateway's own page instead of the answer.</summary>
    ReplaceAnswer,

    /// <summary>The connection is dropped before anything is answered.</summary>
    Reset,

    /// <summary>The upstream answer starts, and the connection drops half-way through its body.</summary>
    ResetMidAnswer,

    /// <summary>500 with an error text, without asking upstream.</summary>
    Http500,

    /// <summary>200 with an empty body, without asking upstream.</summary>
    EmptyBody,
}

/// <summary>
/// A loopback proxy in front of a real server. It forwards every request whole and hands the answer back,
/// except for the requests the test tells it to spoil (see <see cref="ProxyFault"/>).
/// </summary>
public sealed class FaultyProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _target;
    private int _toSpoil;
    private ProxyFault _fault;
    private string _match = "komut=siparisekle";

    private FaultyProxy(WebApplication app, string target)
    {
        _app = app;
        _target = target.TrimEnd('/');
    }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string Root { get; private set; } = "";

    /// <summary>Requests the proxy spoiled so far.</summary>
    public int Spoiled => _spoiled;

    private int _spoiled;

    /// <summary>While true every request is dropped at once, as by a server that is away.</summary>
    public bool Down { get; set; }

    /// <summary>The next n orders are stored upstream and their answer replaced by 502.</summary>
    public void LoseNext(int n = 1) => Spoil(n, ProxyFault.LoseAnswer, "komut=siparisekle");

    /// <summary>The next n posts whose body holds the text go wrong in the given way.</summary>
    public void Spoil(int n, ProxyFault fault, string bodyContains)
    {
        _fault = fault;
        _match = bodyContains;
        Interlocked.Exchange(ref _toSpoil, n);
    }

    /// <summary>Every answer passed on from upstream: the command, its status and the body bytes on the wire.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string Komut, int Status, int Bytes)> Answers { get; } = new();

    /// <summary>Starts the proxy; with a port, on that port (a server coming back where the app expects it).</summary>
    public static async Task<FaultyProxy> StartAsync(string targetRoot, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var proxy = new FaultyProxy(app, targetRoot);
        app.Run(proxy.ForwardAsync);
        await app.StartAsync();
        proxy.Root = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var bytes = body.ToArray();
        if (Down)
        {
            context.Abort();
            return;
        }
        var spoil = System.Text.Encoding.UTF8.GetString(bytes).Contains(_match, StringComparison.Ordinal) && Interlocked.Decrement(ref _toSpoil) >= 0;
        if (spoil)
        {
            Interlocked.Increment(ref _spoiled);
            switch (_fault)
            {
                case ProxyFault.Reset:
                    context.Abort();
                    return;
                case ProxyFault.Http500:
                    context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    await context.Response.WriteAsync("Internal Server Error");
                    return;
                case ProxyFault.EmptyBody:
                    return;
            }
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), _target + context.Request.Path + context.Request.QueryString);
        if (bytes.Length > 0 || context.Request.Method == "POST")
        {
            request.Content = new ByteArrayContent(bytes);
            if (context.Request.ContentType is { } type)
            {
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            }
        }
        foreach (var name in new[] { "Authorization", "If-None-Match", "Accept-Encoding" })
        {
            if (context.Request.Headers.TryGetValue(name, out var value))
            {
                request.Headers.TryAddWithoutValidation(name, value.ToString());
            }
        }

        using var response = await _upstream.SendAsync(request);
        var answer = await response.Content.ReadAsByteArrayAsync();
        if (spoil && _fault == ProxyFault.LoseAnswer)
        {
            context.Response.StatusCode = StatusCodes.Status502BadGateway;
            return;
        }
        if (spoil && _fault == ProxyFault.ReplaceAnswer)
        {
            await context.Response.WriteAsync("<html>Gateway</html>");
            return;
        }
        var komut = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(System.Text.Encoding.UTF8.GetString(bytes)).GetValueOrDefault("komut").ToString();
        Answers.Enqueue((komut, (int)response.StatusCode, answer.Length));
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var header in response.Headers.Concat(response.Content.Headers))
        {
            if (header.Key is "ETag" or "Content-Encoding" or "Content-Type" or "Vary")
            {
                context.Response.Headers[header.Key] = string.Join(",", header.Value);
            }
        }
        if (spoil && _fault == ProxyFault.ResetMidAnswer)
        {
            context.Response.ContentLength = answer.Length;
            await context.Response.Body.WriteAsync(answer.AsMemory(0, answer.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(answer);
    }

    public async ValueTask DisposeAsync()
    {
        _upstream.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
