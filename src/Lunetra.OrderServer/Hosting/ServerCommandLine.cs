using System.CommandLine;
using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Import;

namespace Lunetra.OrderServer.Hosting;

/// <summary>
/// The server's command line: the storage flags (also the import and export verbs' own), the two verbs, and --help.
/// Every other "--Section:Key=value" (and --urls) goes to the configuration.
/// </summary>
public static class ServerCommandLine
{
    public const string SettingsHint = "[--urls ADRES] [--Bölüm:Anahtar=değer ...]";

    public static RootCommand Root { get; } = Build();

    public static string Usage { get; } = SettingsCommandLine.Usage(Root, "Lunetra.OrderServer", SettingsHint)
        + Environment.NewLine + Environment.NewLine + "-h, --help: bu liste (bir komutun ardından: yalnız o komutunki); --version: sürüm";

    /// <summary>Fresh --data-dir and --postgres flags for one command.</summary>
    public static Option[] StorageOptions() =>
    [
        SettingsCommandLine.Value("--data-dir", "DataDir", "KLASÖR", "sunucunun veri klasörü (SQLite veritabanı, resimler, sahip kaydı)"),
        SettingsCommandLine.Value("--postgres", "Storage:Postgres", "BAĞLANTI", "SQLite yerine bu PostgreSQL bağlantı dizesi"),
    ];

    /// <summary>The settings the server's own command line gives; null with a Turkish line when it is malformed.</summary>
    public static CommandLineSettings? Read(IReadOnlyList<string> args, out string? error) =>
        SettingsCommandLine.Read(SettingsCommandLine.Parse(Root, args), out error);

    public static bool AsksForHelp(IReadOnlyList<string> args) =>
        args.Count > 0 && args[0] is "--help" or "-h" or "-?" || SettingsCommandLine.AsksForHelp(SettingsCommandLine.Parse(Root, args));

    private static RootCommand Build()
    {
        var root = new RootCommand("Lunetra sipariş sunucusu: komut uç noktası, resim klasörleri, reklam raporu, geliştirme posta kutusu.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        foreach (var option in StorageOptions())
        {
            root.Add(option);
        }
        root.Add(ImportCommand.Definition);
        root.Add(ExportCommand.Definition);
        // Without a verb the line starts the server; the program does that itself, not through an action.
        root.SetAction(_ => 0);
        return root;
    }
}
