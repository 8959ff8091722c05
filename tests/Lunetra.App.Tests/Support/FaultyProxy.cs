using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// A loopback proxy in front of a real server. It forwards every request whole and hands the answer back,
/// except that a request the test chooses to lose is forwarded, answered by the server, and then answered
/// with 502 and no body, as a failing gateway does after the upstream has done the work.
/// </summary>
public sealed class LossyProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _target;
    private int _toLose;

    private LossyProxy(WebApplication app, string target)
    {
        _app = app;
        _target = target.TrimEnd('/');
    }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string Root { get; private set; } = "";

    /// <summary>Answers the server gave that the proxy replaced by 502.</summary>
    public int Lost { get; private set; }

    /// <summary>The next n posts whose body holds this text lose their answer.</summary>
    public string LoseWhenBodyContains { get; set; } = "komut=siparisekle";

    public void LoseNext(int n = 1) => Interlocked.Exchange(ref _toLose, n);

    public static async Task<LossyProxy> StartAsync(string targetRoot)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var proxy = new LossyProxy(app, targetRoot);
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
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        if (text.Contains(LoseWhenBodyContains, StringComparison.Ordinal) && Interlocked.Decrement(ref _toLose) >= 0)
        {
            Lost++;
            context.Response.StatusCode = StatusCodes.Status502BadGateway;
            return;
        }
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var header in response.Headers.Concat(response.Content.Headers))
        {
            if (header.Key is "ETag" or "Content-Encoding" or "Content-Type" or "Vary")
            {
                context.Response.Headers[header.Key] = string.Join(",", header.Value);
            }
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
