using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Lunetra.OrderServer.Pictures;

// GET /velmora/img/{urunler|kampanyalar|reklamlar}/{file}: plain picture files, nothing else.
public static partial class PictureFolders
{
    public const string Prefix = "/" + PicturePaths.Root;
    public static readonly string[] Folders = [PicturePaths.Products, PicturePaths.Campaigns, PicturePaths.Ads];

    public static IEndpointRouteBuilder MapPictures(this IEndpointRouteBuilder app, string picturesDir)
    {
        // Made absolute and normalized once, because Resolve compares path prefixes as text and
        // would refuse every picture under a root such as "../pics".
        var root = Path.GetFullPath(picturesDir);
        // The catch-all also takes deeper paths, so a name with extra slashes reaches Resolve and
        // is refused there.
        app.MapMethods(Prefix + "{**rest}", ["GET", "HEAD"], (HttpContext context, ILoggerFactory loggers) =>
            ServeAsync(context, root, loggers.CreateLogger("Lunetra.OrderServer.Pictures")));
        return app;
    }

    private static async Task ServeAsync(HttpContext context, string root, ILogger log)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        var path = context.Request.Path.Value ?? "";
        var file = Resolve(root, path, rawTarget);
        if (file is null)
        {
            LogPicture(log, 404, "refused name");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (!File.Exists(file) && context.RequestServices.GetService<Demo.DemoPictureDrawing>() is { } drawing)
        {
            // On a first start the demo pictures are still being drawn.
            try
            {
                await drawing.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        // The folder may be shared storage where anyone can drop a link: only a regular file reached without a
        // link, directly inside its folder, is served, with the length of the file that was opened.
        using var handle = LocalFolder(file) ? RegularFile.Open(file) : null;
        context.RequestServices.GetRequiredService<Hosting.AnswerCounts>().Picture();
        if (handle is null)
        {
            LogPictureAnswer(log, 404, "no such picture");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        context.Response.Headers.CacheControl = "public, max-age=86400";
        var length = RandomAccess.GetLength(handle);
        context.Response.ContentLength = length;
        LogPictureAnswer(log, 200, "served");
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        try
        {
            await using var stream = new FileStream(handle, FileAccess.Read, 1);
            await CopyAsync(stream, context.Response.Body, length, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            LogPicture(log, 0, "transfer ended early");
        }
    }

    // The picture's folder itself must not be a link either.
    private static bool LocalFolder(string file) =>
        Path.GetDirectoryName(file) is { } folder && new DirectoryInfo(folder) is { Exists: true, LinkTarget: null };

    // Exactly the length announced, also when the file grows meanwhile.
    private static async Task CopyAsync(Stream from, Stream to, long length, CancellationToken cancellationToken)
    {
        // Between 1 byte and 64 KiB: an empty file gets 1, a 100-byte file 100, a large one
        // 65,536. With full reads, 150,000 bytes go out as 65,536, 65,536 and 18,928.
        var buffer = new byte[(int)Math.Min(Math.Max(length, 1), 64 * 1024)];
        while (length > 0)
        {
            var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length)), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                // Fewer bytes than announced cannot be made good, so the copy ends with an
                // exception that ServeAsync logs.
                throw new IOException("picture shrank while it was sent");
            }

            await to.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            length -= read;
        }
    }

    // The full path of the picture the request names, or null when the name is not a plain picture
    // file name in one of the three folders.
    public static string? Resolve(string root, string path, string rawTarget)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!TryReadName(path, rawTarget, out var folder, out var name))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, folder, name));
        var folderRoot = Path.Combine(root, folder) + Path.DirectorySeparatorChar;
        return full.StartsWith(folderRoot, StringComparison.Ordinal) ? full : null;
    }

    // The folder and plain picture name a request names, by the same rules in folder and in database mode.
    public static bool TryReadName(string path, string rawTarget, out string folder, out string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(rawTarget);
        folder = name = "";
        // The server leaves an encoded "/" encoded in the path, but "\" and "." it decodes; refuse them all.
        if (rawTarget.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || rawTarget.Contains("%5c", StringComparison.OrdinalIgnoreCase)
            || rawTarget.Contains("%2e", StringComparison.OrdinalIgnoreCase)
            || rawTarget.Contains("%00", StringComparison.Ordinal))
        {
            return false;
        }

        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = path[Prefix.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0)
        {
            return false;
        }

        folder = rest[..slash];
        name = rest[(slash + 1)..];
        return Folders.Contains(folder, StringComparer.Ordinal) && IsPlainPictureName(name);
    }

    public static bool IsPlainPictureName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The plain name the app accepts, plus what a URL or another system's file names would not carry.
        if (name.Length > 200 || !PictureNames.IsPlain(name) || name.AsSpan().IndexOfAny(":%*?\"<>|") >= 0)
        {
            return false;
        }

        var extension = Path.GetExtension(name);
        return extension.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".jpeg", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".png", StringComparison.OrdinalIgnoreCase);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "picture -> {Status} ({Reason})")]
    private static partial void LogPicture(ILogger log, int status, string reason);

    // Every start asks for dozens of pictures: counted each minute (AnswerCounts), one line each only when asked for.
    [LoggerMessage(Level = LogLevel.Debug, Message = "picture -> {Status} ({Reason})")]
    private static partial void LogPictureAnswer(ILogger log, int status, string reason);
}
