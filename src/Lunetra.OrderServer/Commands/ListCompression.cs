using System.IO.Compression;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Lunetra.OrderServer.Commands;

public enum ListEncoding
{
    Identity,
    Gzip,
    Brotli,
}

// The list answers are the same megabytes for every app start, so they are compressed once per
// catalogue version and each request only picks which stored form to send.
public static class ListCompression
{
    // Below this the headers and the codec's framing eat most of the gain.
    public const int MinBytes = 1024;

    // Quality 11 takes seconds on the product list for a few percent; 9 is a tenth of a second.
    private const int BrotliQuality = 9;
    private const int BrotliWindow = 22;

    public static ListAnswers Compress(ListAnswers plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        return new ListAnswers(Compress(plain.Products), Compress(plain.Campaigns), Compress(plain.Ads));
    }

    public static ListAnswer Compress(ListAnswer plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (plain.Body.Length < MinBytes)
        {
            return plain;
        }

        var gzip = Gzip(plain.Body);
        var brotli = Brotli(plain.Body);
        return plain with
        {
            Gzip = gzip.Length < plain.Body.Length ? gzip : null,
            // Brotli is offered only where it beats gzip; otherwise gzip serves those clients too.
            Brotli = brotli is not null && brotli.Length < Math.Min(gzip.Length, plain.Body.Length) ? brotli : null,
        };
    }

    // The encoding to send: the highest q among those the answer has, brotli on a tie, plain when none is acceptable.
    public static ListEncoding Choose(StringValues acceptEncoding, ListAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return Choose(acceptEncoding, answer.Gzip is not null, answer.Brotli is not null);
    }

    // The same choice for an answer that can be sent in either coding (one compressed as it is written).
    public static ListEncoding Choose(StringValues acceptEncoding, bool hasGzip, bool hasBrotli)
    {
        if (!hasGzip && !hasBrotli || StringValues.IsNullOrEmpty(acceptEncoding)
            || !StringWithQualityHeaderValue.TryParseList(acceptEncoding, out var codings))
        {
            return ListEncoding.Identity;
        }

        double? gzip = null, brotli = null, any = null;
        foreach (var coding in codings)
        {
            var q = coding.Quality ?? 1.0;
            var name = coding.Value.AsSpan();
            if (name.Equals("gzip", StringComparison.OrdinalIgnoreCase) || name.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
            {
                gzip = Math.Max(gzip ?? 0, q);
            }
            else if (name.Equals("br", StringComparison.OrdinalIgnoreCase))
            {
                brotli = Math.Max(brotli ?? 0, q);
            }
            else if (name.Equals("*", StringComparison.Ordinal))
            {
                any = Math.Max(any ?? 0, q);
            }
        }

        // A coding named outright overrides "*", including a named q=0.
        var gzipQ = !hasGzip ? 0 : gzip ?? any ?? 0;
        var brotliQ = !hasBrotli ? 0 : brotli ?? any ?? 0;
        if (brotliQ > 0 && brotliQ >= gzipQ)
        {
            return ListEncoding.Brotli;
        }

        return gzipQ > 0 ? ListEncoding.Gzip : ListEncoding.Identity;
    }

    public static byte[] Gzip(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        using var output = new MemoryStream(plain.Length / 8);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(plain);
        }

        return output.ToArray();
    }

    private static byte[]? Brotli(byte[] plain)
    {
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(plain.Length)];
        return BrotliEncoder.TryCompress(plain, output, out var written, BrotliQuality, BrotliWindow) ? output[..written] : null;
    }
}
