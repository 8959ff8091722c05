using Lunetra.Files;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Pictures;

// Where the catalogue's pictures live: the picture folder, or the database's pictures table (PostgreSQL without
// Pictures:Dir). Folder and name are checked by the caller: one of the three folders and a plain file name.
public sealed class CataloguePictures(string picturesDir, bool inDatabase, IOrderStore store)
{
    public async Task<bool> ExistsAsync(string folder, string name, CancellationToken cancellationToken)
    {
        if (inDatabase && store is IPictureStore pictures)
        {
            return await pictures.ReadPictureAsync(folder, name, cancellationToken).ConfigureAwait(false) is not null;
        }

        return File.Exists(Path.Combine(picturesDir, folder, name));
    }

    // Whole or not at all: in the database in one transaction, in the folder through a temporary file and a rename.
    public async Task StoreAsync(string folder, string name, byte[] content, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (inDatabase && store is ICatalogueStore catalogue)
        {
            await catalogue.StorePictureAsync(folder, name, content, cancellationToken).ConfigureAwait(false);
            return;
        }

        var dir = Path.Combine(picturesDir, folder);
        Directory.CreateDirectory(dir);
        using var file = StagedFile.Create(Path.Combine(dir, name));
        await file.Stream.WriteAsync(content, cancellationToken).ConfigureAwait(false);
        file.Commit();
    }
}
