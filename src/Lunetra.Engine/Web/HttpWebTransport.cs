/*
 * Turns a WebRequestMessage into one HTTP exchange and reports ordinary network failures in the
 * WebResponse instead of throwing. SendAsync checks the URL, builds the message and sends it
 * through one shared client, then hands the still-arriving body to ReadBodyAsync, which returns
 * either the bytes or a reason for refusing them. The status tells failures apart:
 * WebRequest.Complete reads an error with status 0 as a connection error and one with another
 * status as a protocol error.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Lunetra.Engine.Web;

/// <summary>
/// HttpClient underneath. No time limit (a request that never finishes stays pending). Plain http is
/// accepted only for loopback addresses; everything else must be https with the standard certificate check.
/// Every body is read against its request's size limit after decoding, while it arrives, and only the
/// encodings asked for are decoded, so a hostile or broken server cannot make the app hold more.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    private const string AskedEncodings = "gzip, br";

    /// <summary>
    /// Automatic decompression would strip Content-Encoding, which ReadBodyAsync needs to choose
    /// its decoder.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        // The default of 100 seconds would cut off a long poll.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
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
                // This stands before the try, so a malformed content type throws to the caller;
                // WebRequest.RunAsync turns that into a status 0 response.
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
        }
        if (request.AcceptCompressed)
        {
            msg.Headers.TryAddWithoutValidation("Accept-Encoding", AskedEncodings);
        }
        foreach (var (k, v) in request.Headers)
        {
            msg.Headers.TryAddWithoutValidation(k, v);
        }
        try
        {
            // Returning at the headers keeps HttpClient from buffering the whole body before the
            // size limit is applied.
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            var body = await ReadBodyAsync(resp.Content, request, cancellationToken).ConfigureAwait(false);
            if (body.Refusal is { } refusal)
            {
                return new WebResponse(0, [], refusal, Refused: true);
            }
            // 304 answers a conditional request: no body, and the caller's kept copy is still current.
            var ok = resp.IsSuccessStatusCode || resp.StatusCode == HttpStatusCode.NotModified;
            // An error status keeps its body: a 404 gives StatusCode 404, the server's bytes and
            // an error text.
            return new WebResponse((long)resp.StatusCode, body.Bytes!, ok ? null : $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}",
                Headers: Validators(resp));
        }
        catch (HttpRequestException e)
        {
            return new WebResponse(0, [], e.InnerException is SocketException se ? se.Message : e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return new WebResponse(0, [], e.Message);
        }
        catch (TaskCanceledException)
        {
            return new WebResponse(0, [], "Request aborted");
        }
    }

    /// <summary>
    /// Exactly one half of the result is null: Bytes on a refusal, Refusal otherwise.
    /// </summary>
    private static async Task<(byte[]? Bytes, string? Refusal)> ReadBodyAsync(HttpContent content, WebRequestMessage request, CancellationToken cancellationToken)
    {
        var limit = request.MaxBodyBytes;
        var encodings = content.Headers.ContentEncoding;
        string? encoding = null;
        if (encodings.Count > 1 || (encodings.Count == 1 && !request.AcceptCompressed))
        {
            return (null, "Response encoding was not asked for");
        }
        if (encodings.Count == 1)
        {
            encoding = encodings.First().ToLowerInvariant();
            if (encoding is not ("gzip" or "br" or "identity"))
            {
                return (null, "Response encoding was not asked for");
            }
        }
        // Content-Length counts bytes as sent, so it can be held against the limit only when
        // nothing is compressed. A missing length compares as false and leaves the check to the
        // read loop.
        if (encoding is null or "identity" && content.Headers.ContentLength > limit)
        {
            return (null, TooLarge(limit));
        }
        var raw = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (raw.ConfigureAwait(false))
        {
            // The decoders leave raw open because the outer using owns it.
            var decoded = encoding switch
            {
                "gzip" => new GZipStream(raw, CompressionMode.Decompress, leaveOpen: true),
                "br" => new BrotliStream(raw, CompressionMode.Decompress, leaveOpen: true),
                _ => raw,
            };
            await using (decoded.ConfigureAwait(false))
            {
                var known = content.Headers.ContentLength is { } n && encoding is null or "identity" ? (int)n : 0;
                using var buffer = new MemoryStream(known);
                var chunk = new byte[81920];
                int read;
                while ((read = await decoded.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
                {
                    // Tested before the write, so the buffer never holds more than the limit; a
                    // body of exactly the limit passes.
                    if (buffer.Length + read > limit)
                    {
                        return (null, TooLarge(limit));
                    }
                    buffer.Write(chunk, 0, read);
                }
                // A body that matches its declared length fills the buffer exactly and is returned
                // without a copy; otherwise ToArray trims the spare capacity.
                return (buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray(), null);
            }
        }
    }

    /// <summary>
    /// Whole-number division: 8388608 gives "8 MB", 65536 gives "64 KB".
    /// </summary>
    private static string TooLarge(long limit) =>
        limit >= 1024 * 1024 ? $"Response larger than {limit / (1024 * 1024)} MB" : $"Response larger than {limit / 1024} KB";

    /// <summary>
    /// The ETag keeps its quotes and any W/ prefix, and its name is found in any letter case.
    /// </summary>
    private static Dictionary<string, string>? Validators(HttpResponseMessage resp) =>
        resp.Headers.ETag is { } etag ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["ETag"] = etag.ToString() } : null;
}
