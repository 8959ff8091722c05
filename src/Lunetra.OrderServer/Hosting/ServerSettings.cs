namespace Lunetra.OrderServer.Hosting;

// Where the server keeps its data, resolved from the options: full paths, and whether pictures live in the database.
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

    public long PictureCacheBytes { get; init; } = PicturesOptions.DefaultCacheMegabytes * 1024L * 1024;

    /// <summary>The storage settings alone, for the import and export tools, which need nothing else.</summary>
    public static ServerSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var problems = new List<string>();
        var settings = From(
            CheckedOptions.Bind<ServerTopLevelOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            CheckedOptions.Bind<StorageOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            CheckedOptions.Bind<PicturesOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            CheckedOptions.Bind<OwnerOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            CheckedOptions.Bind<DemoOptions>(configuration, problems, static (c, o) => c.Bind(o)));
        ServerOptions.ThrowOn(problems);
        return settings;
    }

    public static ServerSettings From(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return From(options.TopLevel, options.Storage, options.Pictures, options.Owner, options.Demo);
    }

    private static ServerSettings From(ServerTopLevelOptions top, StorageOptions storage, PicturesOptions pictures, OwnerOptions owner, DemoOptions demo)
    {
        var dataDir = Path.GetFullPath(Clean(top.DataDir) ?? DefaultDataDir);
        var postgres = Clean(storage.Postgres);
        var picturesDir = Clean(pictures.Dir);
        return new ServerSettings(
            dataDir,
            Path.GetFullPath(Clean(storage.Sqlite) ?? Path.Combine(dataDir, "lunetra.db")),
            postgres,
            Path.GetFullPath(picturesDir ?? Path.Combine(dataDir, LocalServer.PicturesFolder)),
            Clean(owner.Name),
            Clean(owner.Code),
            Clean(owner.ServerKey),
            demo.Enabled,
            demo.Pictures)
        {
            PicturesInDatabase = postgres is not null && picturesDir is null,
            PictureCacheBytes = (long)(pictures.CacheMegabytes * 1024 * 1024),
        };
    }

    // A blank value counts as not set; values are used as they were written.
    private static string? Clean(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
