using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Hosting;

// The settings the server reads, with their defaults.
public sealed record ServerSettings(
    string DataDir, string SqlitePath, string? Postgres, string PicturesDir,
    string? OwnerName, string? OwnerCode, string? ServerKey, bool DemoData, bool DemoPictures)
{
    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Lunetra", "server");

    // On PostgreSQL the catalogue's pictures live in the database too, so every server on it serves them, unless
    // Pictures:Dir names a folder (a deployment that serves the folder itself, with nginx say).
    public bool PicturesInDatabase { get; init; }

    public long PictureCacheBytes { get; init; } = 64L * 1024 * 1024;

    public static ServerSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // One call per section, so that the binder's code for each is generated at build time.
        var storage = configuration.GetSection(StorageSection.Section).Get<StorageSection>() ?? new StorageSection();
        var pictures = configuration.GetSection(PicturesSection.Section).Get<PicturesSection>() ?? new PicturesSection();
        var owner = configuration.GetSection(OwnerSection.Section).Get<OwnerSection>() ?? new OwnerSection();
        var demo = configuration.GetSection(DemoSection.Section).Get<DemoSection>() ?? new DemoSection();
        var dataDir = Path.GetFullPath(Clean(configuration["DataDir"]) ?? DefaultDataDir);
        return new ServerSettings(
            dataDir,
            Path.GetFullPath(Clean(storage.Sqlite) ?? Path.Combine(dataDir, "lunetra.db")),
            Clean(storage.Postgres),
            Path.GetFullPath(Clean(pictures.Dir) ?? Path.Combine(dataDir, LocalServer.PicturesFolder)),
            Clean(owner.Name),
            Clean(owner.Code),
            Clean(owner.ServerKey),
            demo.Enabled,
            demo.Pictures)
        {
            PicturesInDatabase = Clean(storage.Postgres) is not null && Clean(pictures.Dir) is null,
            PictureCacheBytes = pictures.CacheMegabytes is >= 0 and <= 65536
                ? (long)(pictures.CacheMegabytes * 1024 * 1024)
                : throw new InvalidOperationException("Pictures:CacheMegabytes must be between 0 and 65536."),
        };
    }

    // A blank value counts as not set.
    private static string? Clean(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    internal sealed class StorageSection
    {
        public const string Section = "Storage";

        public string? Sqlite { get; set; }

        public string? Postgres { get; set; }
    }

    internal sealed class PicturesSection
    {
        public const string Section = "Pictures";

        public string? Dir { get; set; }

        // The memory kept for pictures served from the database.
        public double CacheMegabytes { get; set; } = 64;
    }

    internal sealed class OwnerSection
    {
        public const string Section = "Owner";

        public string? Name { get; set; }

        public string? Code { get; set; }

        public string? ServerKey { get; set; }

        public override string ToString() => $"{Name} (key {(string.IsNullOrEmpty(ServerKey) ? "none" : "set")})";
    }

    internal sealed class DemoSection
    {
        public const string Section = "Demo";

        public bool Enabled { get; set; } = true;

        public bool Pictures { get; set; } = true;
    }
}
