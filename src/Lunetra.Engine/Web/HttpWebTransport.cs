using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Lunetra.Engine.Web;

/// <summary>
/// HttpClient underneath. No time limit (a request that never finishes stays pending). Plain http is
/// accepted only for loopback addresses; everything else must be https with the standard certificate check.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return new WebResponse(0, [], "Invalid URL");
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return new WebResponse(0, [], "Plain http is refused for a non-loopback address");
        }
        using var msg = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body is not null)
        {
            msg.Content = new ByteArrayContent(request.Body);
            if (request.ContentType is not null)
            {
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
        }
        foreach (var (k, v) in request.Headers)
        {
            msg.Headers.TryAddWithoutValidation(k, v);
        }
        try
        {
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
            var body = await resp.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            // 304 answers a conditional request: no body, and the caller's kept copy is still current.
            var ok = resp.IsSuccessStatusCode || resp.StatusCode == HttpStatusCode.NotModified;
            return new WebResponse((long)resp.StatusCode, body, ok ? null : $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}", Validators(resp));
        }
        catch (HttpRequestException e)
        {
            return new WebResponse(0, [], e.InnerException is SocketException se ? se.Message : e.Message);
        }
        catch (IOException e)
        {
            return new WebResponse(0, [], e.Message);
        }
        catch (TaskCanceledException)
        {
            return new WebResponse(0, [], "Request aborted");
        }
    }

    private static Dictionary<string, string>? Validators(HttpResponseMessage resp) =>
        resp.Headers.ETag is { } etag ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["ETag"] = etag.ToString() } : null;
}
