using System.Globalization;
using System.Net;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.platform.Mail;
using Microsoft.Extensions.Configuration;

namespace Lunetra.Desktop.Configuration;

/// <summary>
/// The program's settings: appsettings.json beside the program, then LUNETRA__Section__Key environment
/// variables, then the command line. Secrets live here only in memory and are never printed.
/// </summary>
internal sealed class DesktopSettings
{
    public const string EnvironmentPrefix = "LUNETRA__";
    public const int DefaultServerPort = 5780;
    public const int DefaultMailSinkPort = 2587;

    private static readonly AppSettings Defaults = new();

    private DesktopSettings(IConfiguration c)
    {
        Config = c;
    }

    public IConfiguration Config { get; }

    public string? OrderServerUrl => Value("OrderServer:Url");

    public bool UsesEmbeddedServer => OrderServerUrl is null;

    public string? ImageHost => Value("OrderServer:ImageHost");

    public int ServerPort { get; private set; } = DefaultServerPort;

    /// <summary>The embedded server's folder, shared by every window of this user so they find the same server.</summary>
    public string ServerDataDir => FullPath(Value("OrderServer:DataDir")) ?? Path.Combine(UserDataRoot, "server");

    public bool MailSinkEnabled { get; private set; } = true;

    public int MailSinkPort { get; private set; } = DefaultMailSinkPort;

    public string? AdReportUrl => Value("AdReport:Url");

    public string DataDir => FullPath(Value("DataDir")) ?? Path.Combine(UserDataRoot, "app");

    public string? Font => Value("Font");

    /// <summary>The script file, or "-" for steps on standard input.</summary>
    public string? Script => Value("Script") == "-" ? "-" : FullPath(Value("Script"));

    public bool Offline { get; private set; }

    public string CultureName => Value("Culture") ?? Defaults.Culture;

    public CultureInfo Culture { get; private set; } = CultureInfo.GetCultureInfo("tr-TR");

    public int WindowWidth { get; private set; } = 450;

    public int WindowHeight { get; private set; } = 800;

    /// <summary>Window:Multisampling: auto (on for a graphics card, off under software rendering), on or off.</summary>
    public Lunetra.Engine.Raylib.Multisampling Multisampling { get; private set; } = Lunetra.Engine.Raylib.Multisampling.Auto;

    /// <summary>~/.local/share/Lunetra on Linux.</summary>
    public static string UserDataRoot =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Lunetra");

    /// <summary>Reads and checks every setting; the errors are one Turkish line each.</summary>
    public static DesktopSettings? Load(IReadOnlyList<string> args, string baseDirectory, out IReadOnlyList<string> errors,
        IDictionary<string, string?>? environment = null)
    {
        var problems = new List<string>();
        errors = problems;
        var parsed = CommandLine.Parse(args, out var argError);
        if (parsed is null)
        {
            problems.Add(argError!);
            return null;
        }

        IConfiguration config;
        try
        {
            var builder = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(baseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
            if (environment is null)
            {
                builder.AddEnvironmentVariables(EnvironmentPrefix);
            }
            else
            {
                // Tests hand in their own environment instead of the process's.
                builder.AddInMemoryCollection(environment
                    .Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                    .Select(kv => new KeyValuePair<string, string?>(kv.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), kv.Value)));
            }
            config = builder
                .AddCommandLine(parsed.Rest)
                .AddInMemoryCollection(parsed.Flags)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            problems.Add("Ayarlar okunamadı: " + e.Message);
            return null;
        }

        var s = new DesktopSettings(config);
        s.ServerPort = s.Port("OrderServer:Port", DefaultServerPort, problems);
        s.MailSinkPort = s.Port("MailSink:Port", DefaultMailSinkPort, problems);
        s.MailSinkEnabled = s.Flag("MailSink:Enabled", true, problems);
        s.Offline = s.Flag("Offline", false, problems);
        s.WindowWidth = s.Number("Window:Width", 450, 180, 10000, problems);
        s.WindowHeight = s.Number("Window:Height", 800, 320, 10000, problems);
        switch (s.Value("Window:Multisampling")?.Trim().ToLowerInvariant())
        {
            case null or "" or "auto":
                break;
            case "on" or "true":
                s.Multisampling = Lunetra.Engine.Raylib.Multisampling.On;
                break;
            case "off" or "false":
                s.Multisampling = Lunetra.Engine.Raylib.Multisampling.Off;
                break;
            default:
                problems.Add("Window:Multisampling ayarı auto, on ya da off olmalı.");
                break;
        }
        try
        {
            s.Culture = CultureInfo.GetCultureInfo(s.CultureName);
        }
        catch (CultureNotFoundException)
        {
            problems.Add($"Culture ayarı tanınmıyor: {s.CultureName}");
        }
        s.CheckAddress("OrderServer:Url", problems);
        s.CheckAddress("OrderServer:ImageHost", problems);
        s.CheckAddress("AdReport:Url", problems);
        s.Number("Smtp:Port", SmtpSettings.DefaultPort, 1, 65535, problems);
        s.CheckSeconds("AdNetwork:LoadSeconds", problems);
        if (s.Value("Bank:Iban") is { } iban && !banka.gecerli_iban(iban))
        {
            problems.Add("Bank:Iban geçerli bir IBAN değil: " + iban);
        }
        return problems.Count == 0 ? s : null;
    }

    /// <summary>The app's settings; the embedded server's addresses and owner fill what is not configured.</summary>
    public AppSettings ToAppSettings(ServerEndpoints? embedded)
    {
        var url = OrderServerUrl ?? embedded?.CommandUrl ?? Defaults.OrderServerUrl;
        var root = RootOf(url);
        var storePage = Value("Links:StorePage") ?? Defaults.StorePage;
        return new AppSettings
        {
            OrderServerUrl = url,
            ImageHost = WithSlash(ImageHost ?? embedded?.ImageHost ?? root ?? Defaults.ImageHost),
            AdReportUrl = AdReportUrl ?? embedded?.AdReportUrl ?? (root is null ? Defaults.AdReportUrl : root + "reklam-rapor"),
            AdDefaultLink = Value("AdReport:DefaultLink") ?? storePage,
            OwnerName = Value("Owner:Name") ?? embedded?.OwnerName ?? "",
            OwnerCode = Value("Owner:Code") ?? embedded?.OwnerCode ?? "",
            OwnerServerKey = Value("Owner:ServerKey") ?? embedded?.ServerKey ?? "",
            AdNetworkAppId = Value("AdNetwork:AppId") ?? Defaults.AdNetworkAppId,
            AdNetworkBannerUnitId = Value("AdNetwork:BannerUnitId") ?? Defaults.AdNetworkBannerUnitId,
            AdNetworkInterstitialUnitId = Value("AdNetwork:InterstitialUnitId") ?? Defaults.AdNetworkInterstitialUnitId,
            AdNetworkLoadSeconds = Value("AdNetwork:LoadSeconds") is { } secs
                ? float.Parse(secs, NumberStyles.Float, CultureInfo.InvariantCulture)
                : Defaults.AdNetworkLoadSeconds,
            SupportEmail = Value("Links:SupportEmail") ?? Defaults.SupportEmail,
            StorePage = storePage,
            InstagramProfile = Value("Links:InstagramProfile") ?? Defaults.InstagramProfile,
            SignUpPage = Value("Links:SignUpPage") ?? Defaults.SignUpPage,
            RefGuid = Value("Links:RefGuid") ?? Defaults.RefGuid,
            // The embedded server's shop gets the marked demo account; a real shop sets its own.
            BankName = Value("Bank:Name") ?? (embedded is null ? "" : banka.demo_banka),
            BankHolder = Value("Bank:Holder") ?? (embedded is null ? "" : banka.demo_hesap_sahibi),
            BankIban = Value("Bank:Iban") ?? (embedded is null ? "" : banka.demo_iban),
            Culture = CultureName,
        };
    }

    /// <summary>The mail account; the embedded mail sink's when no host is configured.</summary>
    public SmtpSettings ToSmtp(ServerEndpoints? embedded)
    {
        var sink = Value("Smtp:Host") is null ? embedded?.Smtp : null;
        return new SmtpSettings(
            Value("Smtp:Host") ?? sink?.Host ?? "",
            Value("Smtp:Port") is { } p ? int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture) : sink?.Port ?? SmtpSettings.DefaultPort,
            Value("Smtp:User") ?? sink?.User ?? "",
            Value("Smtp:Password") ?? sink?.Password ?? "",
            FullPath(Value("Smtp:TrustedCertificate")) ?? sink?.CertificatePath);
    }

    private string? Value(string key) => string.IsNullOrWhiteSpace(Config[key]) ? null : Config[key]!.Trim();

    private static string? FullPath(string? path) => path is null ? null : Path.GetFullPath(path);

    private int Port(string key, int fallback, List<string> problems) => Number(key, fallback, 0, 65535, problems);

    private int Number(string key, int fallback, int min, int max, List<string> problems)
    {
        if (Value(key) is not { } text)
        {
            return fallback;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
        {
            return n;
        }
        problems.Add($"{key} ayarı {min} ile {max} arasında bir sayı olmalı: {text}");
        return fallback;
    }

    private void CheckSeconds(string key, List<string> problems)
    {
        if (Value(key) is { } text
            && !(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f <= 600))
        {
            problems.Add($"{key} ayarı 0 ile 600 arasında saniye olmalı: {text}");
        }
    }

    private bool Flag(string key, bool fallback, List<string> problems)
    {
        if (Value(key) is not { } text)
        {
            return fallback;
        }
        if (bool.TryParse(text, out var b))
        {
            return b;
        }
        problems.Add($"{key} ayarı true ya da false olmalı: {text}");
        return fallback;
    }

    // Plain http only to this machine; anything else must be https (the platform checks the certificate).
    private void CheckAddress(string key, List<string> problems)
    {
        if (Value(key) is not { } text)
        {
            return;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            problems.Add($"{key} ayarı tam bir http(s) adresi olmalı: {text}");
        }
        else if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            problems.Add($"{key} ayarı bu bilgisayar dışındaki bir sunucu için https olmalı: {text}");
        }
    }

    internal static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static string? RootOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) + "/" : null;

    private static string WithSlash(string s) => s.EndsWith('/') ? s : s + "/";
}

/// <summary>What the embedded server tells the program: its addresses, the owner and the mail sink.</summary>
internal sealed record ServerEndpoints(
    string CommandUrl, string ImageHost, string AdReportUrl, string OwnerName, string OwnerCode, string ServerKey, SinkAccount? Smtp)
{
    // Records print every member; the key and the password must not reach a log that way.
    public override string ToString() => $"{CommandUrl} (owner {OwnerName})";
}

internal sealed record SinkAccount(string Host, int Port, string User, string Password, string CertificatePath)
{
    public override string ToString() => $"{User} at {Host}:{Port}";
}
