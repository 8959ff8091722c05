/*
 * Fetches the product list in a chosen encoding and keeps the body as the server sent it.
 * FetchRawAsync does the request and reports the encoding the server named; FetchAsync builds on
 * it and refuses an answer that has another encoding or does not decode to the plain bytes. The
 * caller therefore needs the plain answer first.
 */
using System.IO.Compression;

namespace Lunetra.OrderServer.Bench;

/// <summary>
/// Encoding is null when the answer carries no Content-Encoding header, which means a plain body.
/// </summary>
internal sealed record RawAnswer(string? Encoding, byte[] Body);

internal static class Compressed
{
    // Asks for one encoding and insists on getting it, decoding back to the plain answer.
    public static async Task<byte[]> FetchAsync(string serverUrl, string encoding, byte[] plain)
    {
        var answer = await FetchRawAsync(serverUrl, encoding);
        if (answer.Encoding != encoding)
        {
            throw new InvalidOperationException($"asked for {encoding}, got {answer.Encoding ?? "plain"}");
        }

        // Whatever is not "br" is decoded as gzip, so a further encoding needs its own branch
        // here.
        using var input = new MemoryStream(answer.Body);
        using Stream decoder = encoding == "br" ? new BrotliStream(input, CompressionMode.Decompress) : new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        await decoder.CopyToAsync(output);
        if (!output.ToArray().AsSpan().SequenceEqual(plain))
        {
            throw new InvalidOperationException(encoding + " answer does not decode to the plain answer");
        }

        // Returns the compressed bytes, not the decoded ones, so they can be served again
        // elsewhere unchanged.
        return answer.Body;
    }

    public static async Task<RawAnswer> FetchRawAsync(string serverUrl, string acceptEncoding)
    {
        // No automatic decompression: the body as it came over the wire.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, serverUrl + "/lunetra.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "urunlistesinial")]),
        };
        request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        using var response = await http.SendAsync(request);
        return new RawAnswer(response.Content.Headers.ContentEncoding.FirstOrDefault(), await response.Content.ReadAsByteArrayAsync());
    }
}
