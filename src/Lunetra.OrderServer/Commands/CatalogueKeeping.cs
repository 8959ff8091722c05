using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Pictures;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Builder;

namespace Lunetra.OrderServer.Commands;

// The owner's catalogue keeping: its settings, where its pictures go, and the picture upload.
public static class CatalogueKeeping
{
    public static void AddCatalogueKeeping(this WebApplicationBuilder builder, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(settings);
        // Read now, so that a malformed rounding rule stops the start rather than the first bulk change.
        builder.Services.AddSingleton(CatalogueOptions.From(builder.Configuration));
        builder.Services.AddSingleton(services =>
            new CataloguePictures(settings.PicturesDir, settings.PicturesInDatabase, services.GetRequiredService<IOrderStore>()));
    }
}
