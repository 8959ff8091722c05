using System.CommandLine;
using Lunetra.OrderServer.Hosting;

namespace Lunetra.Desktop.Configuration;

/// <summary>
/// The program's flags (--data-dir DIR, --script FILE, --offline, --help), read with the server's command-line reader;
/// everything else goes to the configuration's own command-line source (--Section:Key=value).
/// </summary>
internal static class CommandLine
{
    private static readonly RootCommand Root = new("Lunetra: katalog ve sipariş uygulaması, yanında gömülü sipariş sunucusu.")
    {
        SettingsCommandLine.Value("--data-dir", "DataDir", "KLASÖR", "uygulamanın veri klasörü (ikinci bir cihaz için başka bir klasör)"),
        SettingsCommandLine.Value("--script", "Script", "DOSYA", "betiği pencerede çalıştırır, sonra uygulamayı kapatır (- : adımlar standart girdiden)"),
        SettingsCommandLine.Switch("--offline", "Offline", "ağ yokmuş gibi başlar"),
    };

    static CommandLine()
    {
        Root.TreatUnmatchedTokensAsErrors = false;
    }

    public static string Usage { get; } = SettingsCommandLine.Usage(Root, "Lunetra", "[--Bölüm:Anahtar=değer ...]")
        + Environment.NewLine + "  -h, --help          bu listeyi gösterir; ayarların tamamı README'de";

    public sealed record Parsed(IReadOnlyDictionary<string, string?> Flags, string[] Rest);

    /// <summary>True when the line asks for the list of flags (--help, -h, -?).</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) =>
        args.Contains("--help") || args.Contains("-h") || SettingsCommandLine.AsksForHelp(SettingsCommandLine.Parse(Root, args));

    /// <summary>Null with an error text when a short flag lacks its value or the rest is malformed.</summary>
    public static Parsed? Parse(IReadOnlyList<string> args, out string? error) =>
        SettingsCommandLine.Read(SettingsCommandLine.Parse(Root, args), out error) is { } read ? new Parsed(read.Flags, read.Rest) : null;
}
