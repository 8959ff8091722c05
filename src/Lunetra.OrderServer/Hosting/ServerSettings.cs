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

    public static ServerSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var dataDir = Path.GetFullPath(Value(configuration, "DataDir") ?? DefaultDataDir);
        return new ServerSettings(
            dataDir,
            Path.GetFullPath(Value(configuration, "Storage:Sqlite") ?? Path.Combine(dataDir, "lunetra.db")),
            Value(configuration, "Storage:Postgres"),
            Path.GetFullPath(Value(configuration, "Pictures:Dir") ?? Path.Combine(dataDir, "pictures")),
            Value(configuration, "Owner:Name"),
            Value(configuration, "Owner:Code"),
            Value(configuration, "Owner:ServerKey"),
            configuration.GetValue("Demo:Enabled", true),
            configuration.GetValue("Demo:Pictures", true));
    }

    private static string? Value(IConfiguration configuration, string key) =>
        string.IsNullOrWhiteSpace(configuration[key]) ? null : configuration[key];
}
