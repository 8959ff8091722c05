using System.IO.Compression;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// A rows answer sent while it is read: rows gather in Rows and go out in pieces of about ChunkChars, so the
// server holds one piece of a list of any length. An answer that fits in one piece goes out whole with its
// length; a compressible one that does not fit goes out compressed when the request accepts that.
internal sealed class StreamedAnswer(HttpContext context, bool compressible)
{
    private const int ChunkChars = 32 * 1024;

    private Stream? body;
    private Stream? codec;

    public RowWriter Rows { get; } = new(ChunkChars + 4096);

    public string? Encoding { get; private set; }

    public ValueTask FlushIfFullAsync() => Rows.Length >= ChunkChars ? WriteChunkAsync() : ValueTask.CompletedTask;

    public async Task CompleteAsync()
    {
        if (body is null && (!compressible || Rows.Length < ListCompression.MinBytes))
        {
            await CommandEndpoint.AnswerAsync(context, Rows.ToString()).ConfigureAwait(false);
            return;
        }

        await WriteChunkAsync().ConfigureAwait(false);
        if (codec is not null)
        {
            await codec.DisposeAsync().ConfigureAwait(false);
        }

        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private async ValueTask WriteChunkAsync()
    {
        body ??= Start();
        var bytes = System.Text.Encoding.UTF8.GetBytes(Rows.ToString());
        Rows.Clear();
        await body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private Stream Start()
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (!compressible)
        {
            return context.Response.Body;
        }

        context.Response.Headers.Vary = "Accept-Encoding";
        switch (ListCompression.Choose(context.Request.Headers.AcceptEncoding, hasGzip: true, hasBrotli: true))
        {
            case ListEncoding.Brotli:
                Encoding = "br";
                codec = new BrotliStream(context.Response.Body, CompressionLevel.Optimal, leaveOpen: true);
                break;
            case ListEncoding.Gzip:
                Encoding = "gzip";
                codec = new GZipStream(context.Response.Body, CompressionLevel.Optimal, leaveOpen: true);
                break;
            default:
                return context.Response.Body;
        }

        context.Response.Headers.ContentEncoding = Encoding;
        return codec;
    }
}
