/*
 * Registers the catalogue options and one shared CataloguePictures with the container, from which
 * CatalogueCommands takes them on each request.
 */
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Pictures;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Builder;

namespace Lunetra.OrderServer.Commands;

// The owner's catalogue keeping: its settings, where its pictures go, and the picture upload.
public static class CatalogueKeeping
{
    public static void AddCatalogueKeeping(this WebApplicationBuilder builder, ServerSettings settings, CatalogueOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        builder.Services.AddSingleton(options);
        // Built on first use, so the order store may be registered after this call, as long as it
        // is there by then.
        builder.Services.AddSingleton(services =>
            new CataloguePictures(settings.PicturesDir, settings.PicturesInDatabase, services.GetRequiredService<IOrderStore>()));
    }
}
