using System.CommandLine;
using Lunetra.Hosting;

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

    // Written only when shown: an ordinary start never needs it.
    private static string? usage;

    public static string Usage => usage ??= SettingsCommandLine.Usage(Root, "Lunetra", "[--Bölüm:Anahtar=değer ...]")
        + Environment.NewLine + "  -h, --help          bu listeyi gösterir; ayarların tamamı README'de"
        + Environment.NewLine + "  --version           sürümü gösterir";

    // The settings read outside a section; any other "--name" without a section is a mistyped flag.
    private static readonly IReadOnlySet<string> PlainKeys = new HashSet<string>(
        [nameof(ProgramOptions.Culture), nameof(ProgramOptions.DataDir), nameof(ProgramOptions.Font), nameof(ProgramOptions.Script),
            nameof(ProgramOptions.Offline)], StringComparer.OrdinalIgnoreCase);

    public sealed record Parsed(IReadOnlyDictionary<string, string?> Flags, string[] Rest);

    /// <summary>The line as System.CommandLine reads it; parsed once at start, then asked for help and for the settings.</summary>
    public sealed record Line(IReadOnlyList<string> Args, ParseResult Result);

    public static Line Read(IReadOnlyList<string> args) => new(args, SettingsCommandLine.Parse(Root, args));

    /// <summary>True when the line asks for the list of flags (--help, -h, -?).</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => AsksForHelp(Read(args));

    public static bool AsksForHelp(Line line) =>
        line.Args.Contains("--help") || line.Args.Contains("-h") || SettingsCommandLine.AsksForHelp(line.Result);

    /// <summary>True when the line asks for the version (--version).</summary>
    public static bool AsksForVersion(Line line) => SettingsCommandLine.AsksForVersion(line.Args);

    /// <summary>Null with an error text when a short flag lacks its value or the rest is malformed.</summary>
    public static Parsed? Parse(IReadOnlyList<string> args, out string? error) => Parse(Read(args), out error);

    public static Parsed? Parse(Line line, out string? error) =>
        SettingsCommandLine.Read(line.Result, PlainKeys, out error) is { } read ? new Parsed(read.Flags, read.Rest) : null;
}
