using Lunetra.Files;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Demo;

public static partial class DemoData
{
    /// <summary>The drawing of the demo pictures, which the picture folders wait for on a first start.</summary>
    public static void AddDemoData(this WebApplicationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Services.AddSingleton<DemoPictureDrawing>();
    }

    // Marks demo pictures still to be drawn, so that a server stopped before its drawing ended finishes it at its
    // next start (the catalogue is stored by then and is not made again).
    private const string PicturesPendingFile = ".demo-pictures-pending";

    /// <summary>Fills an empty database with the demo catalogue (Demo:Enabled) and draws its pictures (Demo:Pictures).</summary>
    public static async Task SeedDemoAsync(this WebApplication app, IOrderStore store, ServerSettings settings, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(settings);
        var drawing = app.Services.GetRequiredService<DemoPictureDrawing>();
        var log = app.Logger;
        if (!settings.DemoData)
        {
            return;
        }

        if (settings.PicturesInDatabase && store is IPictureStore pictures)
        {
            // Drawn before the catalogue is stored and stored in its transaction, so every server finds them.
            if (await store.IsCatalogueEmptyAsync(cancellationToken).ConfigureAwait(false))
            {
                var demo = DemoCatalogue.Build();
                var drawn = settings.DemoPictures ? DemoPictures.DrawInMemory(demo, cancellationToken) : [];
                await pictures.ReplaceCatalogueAsync(demo, drawn, cancellationToken).ConfigureAwait(false);
                LogDemo(log, demo.Products.Count, demo.Campaigns.Count, demo.Ads.Count);
            }

            return;
        }

        var pending = Path.Combine(settings.PicturesDir, PicturesPendingFile);
        if (!await store.IsCatalogueEmptyAsync(cancellationToken).ConfigureAwait(false))
        {
            if (settings.DemoPictures && File.Exists(pending))
            {
                DrawDemoPictures(drawing, await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false), settings.PicturesDir, pending);
            }
            return;
        }

        var catalogue = DemoCatalogue.Build();
        if (settings.DemoPictures)
        {
            // Drawn beside the first answers rather than before them; a picture asked for before it is drawn waits.
            PrivateFile.WriteAllBytes(pending, []);
            DrawDemoPictures(drawing, catalogue, settings.PicturesDir, pending);
        }

        await store.ReplaceCatalogueAsync(catalogue, cancellationToken).ConfigureAwait(false);
        LogDemo(log, catalogue.Products.Count, catalogue.Campaigns.Count, catalogue.Ads.Count);
    }

    private static void DrawDemoPictures(DemoPictureDrawing drawing, Catalogue catalogue, string picturesDir, string pending) =>
        drawing.Start(stop =>
        {
            DemoPictures.DrawAll(catalogue, picturesDir, stop);
            File.Delete(pending);
        });


    [LoggerMessage(Level = LogLevel.Information, Message = "Demo catalogue stored: {Products} products, {Campaigns} campaigns, {Ads} ads")]
    private static partial void LogDemo(ILogger log, int products, int campaigns, int ads);
}
