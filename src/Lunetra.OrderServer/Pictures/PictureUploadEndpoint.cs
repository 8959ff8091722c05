/*
 * Takes an uploaded picture through a chain of checks and hands it to CataloguePictures only when
 * all of them pass. The order runs from cheap to costly: rate limit, owner key, folder, name, body
 * size, then a full decode by PictureCheck. The first failure answers and ends the request, so the
 * body is not read here for a caller without the key or with a bad name. Apart from the rate
 * limit, refusals go through RefuseAsync, which logs and answers in one place.
 */
using System.Globalization;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Security;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Pictures;

// POST /resim-yukle?klasor=urunler|kampanyalar|reklamlar&ad=NAME: the owner's picture, the body its bytes. It is
// decoded whole before it is kept, within the sizes the app shows, and named by the import's rules.
public static class PictureUploadEndpoint
{
    public const string Path = "/resim-yukle";
    private const string Command = "resim-yukle";

    public static IEndpointRouteBuilder MapPictureUpload(this IEndpointRouteBuilder app)
    {
        app.MapPost(Path, HandleAsync);
        return app;
    }

    private static async Task HandleAsync(HttpContext context, OwnerKey ownerKey, ClientRateLimits rateLimits, CataloguePictures pictures,
        ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Lunetra.OrderServer.Commands");
        // Asked before the key is checked, so requests with a wrong key are held to the limit as
        // well. This refusal sets only the status and writes no answer text.
        if (!rateLimits.Allows(context, Command))
        {
            CommandEndpoint.LogCommand(log, Command, "429", "rate limit of this client address reached");
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }

        if (!ownerKey.IsOwner(context.Request.Headers.Authorization))
        {
            await RefuseAsync(context, log, StatusCodes.Status401Unauthorized, "0", "refused: no valid owner key").ConfigureAwait(false);
            return;
        }

        var folder = context.Request.Query["klasor"].ToString();
        if (!PictureFolders.Folders.Contains(folder))
        {
            await RefuseAsync(context, log, StatusCodes.Status400BadRequest,
                CatalogueCommands.Refusal("klasor", "'klasor' urunler, kampanyalar ya da reklamlar olmalı"), "unknown folder").ConfigureAwait(false);
            return;
        }

        var name = context.Request.Query["ad"].ToString();
        var problem = folder == PicturePaths.Products
            ? CatalogueRules.ProductPicture(name, out _, out var file)
            : CatalogueRules.OtherPicture(name, out _, out file);
        // No problem but also no file means the name is too short and counts as "no picture". An
        // upload needs a name to be stored under, so that is refused here with its own message.
        if (problem is not null || file is null)
        {
            await RefuseAsync(context, log, StatusCodes.Status400BadRequest,
                CatalogueCommands.Refusal("ad", problem ?? $"resim adı \"{name.Trim()}\" çok kısa; 3 harften kısa adlar resimsiz sayılır"), "bad name")
                .ConfigureAwait(false);
            return;
        }

        var content = await RequestBody.ReadAsync(context, CatalogueFiles.MaxPictureBytes).ConfigureAwait(false);
        if (content is null)
        {
            await RefuseAsync(context, log, StatusCodes.Status413PayloadTooLarge, "0", "body larger than 8 MB").ConfigureAwait(false);
            return;
        }

        // Products must be JPEG whatever the name; in the other folders the extension decides, so
        // a.png must hold PNG and a.jpg JPEG. Pictures are served with a content type taken from
        // their extension, so the bytes have to agree with it.
        var jpegOnly = folder == PicturePaths.Products || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        if (PictureCheck.Problem(content, jpegOnly ? "jpeg" : "png") is { } bad)
        {
            await RefuseAsync(context, log, StatusCodes.Status400BadRequest, CatalogueCommands.Refusal("resim", bad), "refused picture: " + bad)
                .ConfigureAwait(false);
            return;
        }

        // Not tied to the request: once the picture has arrived and passed, a client that
        // disconnects does not stop the write.
        await pictures.StoreAsync(folder, file, content, CancellationToken.None).ConfigureAwait(false);
        CommandEndpoint.LogCommand(log, Command, "1", string.Create(CultureInfo.InvariantCulture, $"{folder}/{file}, {content.Length} bytes"));
        await CommandEndpoint.AnswerAsync(context, "1").ConfigureAwait(false);
    }

    private static Task RefuseAsync(HttpContext context, ILogger log, int status, string answer, string detail)
    {
        CommandEndpoint.LogCommand(log, Command, status.ToString(CultureInfo.InvariantCulture), detail);
        context.Response.StatusCode = status;
        return CommandEndpoint.AnswerAsync(context, answer);
    }
}

// A picture as the app would take it, decoded whole: the kind its name promises, at most 16 million pixels.
public static class PictureCheck
{
    /// <summary>
    /// Null means the picture is good; otherwise the text is the reason shown to the owner. Any
    /// kind other than "jpeg" is checked as PNG.
    /// </summary>
    public static string? Problem(byte[] content, string kind)
    {
        ArgumentNullException.ThrowIfNull(content);
        var isJpeg = content.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        var isPng = content.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Skia opens other formats as well, so without this test a WebP file named a.jpg could
        // pass the decode below.
        if (kind == "jpeg" ? !isJpeg : !isPng)
        {
            return kind == "jpeg" ? "resim JPEG değil" : "resim PNG değil";
        }

        using var data = SkiaSharp.SKData.CreateCopy(content);
        using var codec = SkiaSharp.SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return "resim açılamıyor (başlığı bozuk ya da eksik)";
        }

        // Multiplied as long, because 50,000 × 50,000 is 2.5 billion and would overflow an int.
        // The size comes from the header and is checked before the bitmap is made, so a small file
        // that claims huge dimensions never gets that memory.
        if ((long)codec.Info.Width * codec.Info.Height > CatalogueFiles.MaxPicturePixels)
        {
            return $"resim {codec.Info.Width.ToString(CultureInfo.InvariantCulture)}×{codec.Info.Height.ToString(CultureInfo.InvariantCulture)} piksel; " +
                $"uygulama en çok {CatalogueFiles.MaxPicturePixels / 1_000_000} milyon pikseli gösterir";
        }

        // Decoded whole, so a picture cut short or corrupt after its header is refused here rather than in the app.
        using var bitmap = new SkiaSharp.SKBitmap(codec.Info.Width, codec.Info.Height);
        // Only Success passes. Skia reports a file that ends early as incomplete input even when
        // part of it was drawn, and that counts as damaged here.
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        return result is SkiaSharp.SKCodecResult.Success ? null : "resim eksik ya da bozuk; açılamıyor";
    }
}
