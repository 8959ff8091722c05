using System.Security.Cryptography;

namespace Lunetra.OrderServer.Storage;

// One picture for the catalogue's transaction; Read gives its bytes when it is written, so that a large import holds
// one picture in memory at a time.
public sealed record PictureUpload(string Folder, string Name, Func<byte[]> Read);

// A stored picture: its content hash (the answers' ETag) and its bytes.
public sealed record StoredPicture(string Hash, byte[] Content)
{
    public static string HashOf(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(SHA256.HashData(content)).Substring(0, 32);
}

// Pictures kept in the database beside the catalogue (PostgreSQL), so that every server on it serves the same ones.
public interface IPictureStore
{
    // The catalogue and these pictures in one transaction: both are stored or neither. Other pictures stay.
    Task ReplaceCatalogueAsync(Catalogue catalogue, IReadOnlyCollection<PictureUpload> pictures, CancellationToken cancellationToken);

    Task<StoredPicture?> ReadPictureAsync(string folder, string name, CancellationToken cancellationToken);

    Task<int> CountPicturesAsync(CancellationToken cancellationToken);
}
