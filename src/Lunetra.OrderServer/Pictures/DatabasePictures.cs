/*
 * Maps one route over a picture store and a cache, and answers each request in a fixed order: name
 * check, cache, database, headers, body. Only a cache miss queries the store, and what comes back,
 * a picture or null, is put in the cache before it is answered. The name check comes first, so a
 * refused name never reaches the cache or the database.
 */
using System.Data.Common;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Lunetra.OrderServer.Pictures;

// GET /velmora/img/{urunler|kampanyalar|reklamlar}/{file} from the database's pictures, at the same addresses and by
// the same name rules as the folders. Each answer carries the content hash as its ETag; a client that sends it back
// gets 304 without the bytes.
public static partial class DatabasePictures
{
    public static IEndpointRouteBuilder MapDatabasePictures(this IEndpointRouteBuilder app, IPictureStore store, PictureCache cache)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(cache);
        app.MapMethods(PictureFolders.Prefix + "{**rest}", ["GET", "HEAD"], (HttpContext context, ILoggerFactory loggers) =>
            ServeAsync(context, store, cache, loggers.CreateLogger("Lunetra.OrderServer.Pictures")));
        return app;
    }

    private static async Task ServeAsync(HttpContext context, IPictureStore store, PictureCache cache, ILogger log)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (!PictureFolders.TryReadName(context.Request.Path.Value ?? "", rawTarget, out var folder, out var name))
        {
            LogPicture(log, 404, "refused name");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var key = folder + "/" + name;
        if (!cache.TryGet(key, out var picture))
        {
            // Read before the query, since Add drops a result whose generation is out of date. If
            // this is 4 and the catalogue changes during the query, the cache is at 5 and keeps
            // nothing, though this request still answers with what it read.
            var generation = cache.Generation;
            try
            {
                picture = await store.ReadPictureAsync(folder, name, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                return;
            }
            catch (DbException e)
            {
                // A failed query is not cached, so the next request asks the database again, and
                // 503 keeps it apart from a missing picture.
                LogPicture(log, 503, "database: " + e.Message.ReplaceLineEndings(" "));
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }

            cache.Add(key, picture, generation);
        }

        if (picture is null)
        {
            LogPicture(log, 404, "no such picture");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var tag = new EntityTagHeaderValue("\"" + picture.Hash + "\"");
        context.Response.Headers.ETag = tag.ToString();
        context.Response.Headers.CacheControl = "public, max-age=86400";
        // The header may list several tags or "*". Weak comparison lets W/"abc" match "abc". The
        // ETag and Cache-Control are set above so that the 304 carries them too.
        if (EntityTagHeaderValue.TryParseList(context.Request.Headers.IfNoneMatch, out var asked)
            && asked.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false)))
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        context.Response.ContentType = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        // Set before the HEAD return, so HEAD announces the same type and length as GET.
        context.Response.ContentLength = picture.Content.Length;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        try
        {
            await context.Response.Body.WriteAsync(picture.Content, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The status and headers may already have gone out, so the break can only be logged; 0
            // stands where a status would.
            LogPicture(log, 0, "transfer ended early");
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "picture -> {Status} ({Reason})")]
    private static partial void LogPicture(ILogger log, int status, string reason);
}
