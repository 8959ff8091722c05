using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Pictures;

public static partial class PictureEndpoints
{
    /// <summary>
    /// The picture folders at their addresses: from the database when the pictures live there, otherwise from
    /// Pictures:Dir. Where they come from is said at start, since nothing else tells.
    /// </summary>
    public static WebApplication MapCataloguePictures(this WebApplication app, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        var store = app.Services.GetRequiredService<IOrderStore>();
        if (settings.PicturesInDatabase && store is IPictureStore pictures)
        {
            app.MapDatabasePictures(pictures, new PictureCache(settings.PictureCacheBytes, store));
            LogPictures(app.Logger, "the database (every server on it serves them)");
        }
        else
        {
            app.MapPictures(settings.PicturesDir);
            // Several servers on one PostgreSQL database must share this folder.
            LogPictures(app.Logger, settings.Postgres is null ? "the folder " + settings.PicturesDir
                : "the folder " + settings.PicturesDir + " (every server on this database must serve the same folder)");
        }
        return app;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Pictures are served from {Where}")]
    private static partial void LogPictures(ILogger log, string where);
}
