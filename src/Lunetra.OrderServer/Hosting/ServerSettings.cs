/*
 * Turns the configuration into one record of resolved values, which OrderServerApp reads once its
 * sources are complete. From binds each section to a small private class holding the defaults,
 * then cleans the texts and makes the paths absolute. A null Postgres selects the SQLite store,
 * and null owner values leave the choice to OwnerSecrets.
 */
using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Hosting;

// The settings the server reads, with their defaults.
public sealed record ServerSettings(
    string DataDir, string SqlitePath, string? Postgres, string PicturesDir,
    string? OwnerName, string? OwnerCode, string? ServerKey, bool DemoData, bool DemoPictures)
{
    /// <summary>
    /// The Create option matters: for a missing base folder GetFolderPath would otherwise return an
    /// empty string, and the result would be a relative path.
    /// </summary>
    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Lunetra", "server");

    public static ServerSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var storage = Bind<StorageSection>(configuration, StorageSection.Section);
        var pictures = Bind<PicturesSection>(configuration, PicturesSection.Section);
        var owner = Bind<OwnerSection>(configuration, OwnerSection.Section);
        var demo = Bind<DemoSection>(configuration, DemoSection.Section);
        // Resolved first because the database and picture defaults hang on it: with DataDir "data"
        // and working directory /srv, they become /srv/data/lunetra.db and /srv/data/pictures.
        var dataDir = Path.GetFullPath(Clean(configuration["DataDir"]) ?? DefaultDataDir);
        return new ServerSettings(
            dataDir,
            Path.GetFullPath(Clean(storage.Sqlite) ?? Path.Combine(dataDir, "lunetra.db")),
            Clean(storage.Postgres),
            Path.GetFullPath(Clean(pictures.Dir) ?? Path.Combine(dataDir, "pictures")),
            Clean(owner.Name),
            Clean(owner.Code),
            Clean(owner.ServerKey),
            demo.Enabled,
            demo.Pictures);
    }

    /// <summary>
    /// Get returns null for an absent section, and the new object then supplies the defaults, such
    /// as true for both demo switches. A value that can't be converted, such as Demo:Enabled=maybe,
    /// throws InvalidOperationException.
    /// </summary>
    private static T Bind<T>(IConfiguration configuration, string section) where T : new() =>
        configuration.GetSection(section).Get<T>() ?? new T();

    // A blank value counts as not set.
    private static string? Clean(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private sealed class StorageSection
    {
        public const string Section = "Storage";

        public string? Sqlite { get; set; }

        public string? Postgres { get; set; }
    }

    private sealed class PicturesSection
    {
        public const string Section = "Pictures";

        public string? Dir { get; set; }
    }

    private sealed class OwnerSection
    {
        public const string Section = "Owner";

        public string? Name { get; set; }

        public string? Code { get; set; }

        public string? ServerKey { get; set; }

        /// <summary>
        /// Says only whether a key is set, so formatting the section doesn't print the key.
        /// </summary>
        public override string ToString() => $"{Name} (key {(string.IsNullOrEmpty(ServerKey) ? "none" : "set")})";
    }

    private sealed class DemoSection
    {
        public const string Section = "Demo";

        public bool Enabled { get; set; } = true;

        public bool Pictures { get; set; } = true;
    }
}
