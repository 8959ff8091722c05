using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.platform.Mail;
using Lunetra.Hosting;
using Lunetra.Mail;
using Microsoft.Extensions.Configuration;

namespace Lunetra.Desktop.Configuration;

/// <summary>
/// The program's settings: appsettings.json beside the program, then LUNETRA__Section__Key environment
/// variables, then the command line, bound to the options classes by section and checked once at start.
/// Secrets live here only in memory and are never printed.
/// </summary>
internal sealed class DesktopSettings
{
    public const string EnvironmentPrefix = "LUNETRA__";

    private static readonly AppSettings Defaults = new();

    private DesktopSettings(IConfiguration c) => Config = c;

    public IConfiguration Config { get; }

    public required OrderServerOptions OrderServer { get; init; }

    public required MailSinkSettings MailSink { get; init; }

    public required CheckedSmtpOptions Smtp { get; init; }

    public required AdReportOptions AdReport { get; init; }

    public required OwnerOptions Owner { get; init; }

    public required AdNetworkOptions AdNetwork { get; init; }

    public required LinksOptions Links { get; init; }

    public required BankOptions Bank { get; init; }

    public required CargoOptions Cargo { get; init; }

    public required DesktopWindowOptions Window { get; init; }

    public required ProgramOptions Program { get; init; }

    public string? OrderServerUrl => SettingText.Clean(OrderServer.Url);

    public bool UsesEmbeddedServer => OrderServerUrl is null;

    public string? ImageHost => SettingText.Clean(OrderServer.ImageHost);

    public int ServerPort => OrderServer.Port;

    /// <summary>The embedded server's folder, shared by every window of this user so they find the same server.</summary>
    public string ServerDataDir => FullPath(OrderServer.DataDir) ?? Path.Combine(UserDataRoot, "server");

    public bool KeepServerRunning => OrderServer.KeepRunning;

    public bool MailSinkEnabled => MailSink.Enabled;

    public int MailSinkPort => MailSink.Port;

    public string? AdReportUrl => SettingText.Clean(AdReport.Url);

    public string DataDir => FullPath(Program.DataDir) ?? Path.Combine(UserDataRoot, "app");

    public string? Font => SettingText.Clean(Program.Font);

    /// <summary>The script file, or "-" for steps on standard input.</summary>
    public string? Script => SettingText.Clean(Program.Script) == "-" ? "-" : FullPath(Program.Script);

    public bool Offline => Program.Offline;

    public string CultureName => SettingText.Clean(Program.Culture) ?? Defaults.Culture;

    public CultureInfo Culture => CultureInfo.GetCultureInfo(CultureName);

    public int WindowWidth => Window.Width;

    public int WindowHeight => Window.Height;

    /// <summary>Window:Multisampling: auto (on for a graphics card, off under software rendering), on or off.</summary>
    public Lunetra.Engine.Raylib.Multisampling Multisampling => DesktopWindowOptions.MultisamplingOf(Window.Multisampling) ?? Lunetra.Engine.Raylib.Multisampling.Auto;

    /// <summary>~/.local/share/Lunetra on Linux.</summary>
    public static string UserDataRoot =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Lunetra");

    /// <summary>Reads, binds and checks every setting; the errors are one Turkish line each.</summary>
    public static DesktopSettings? Load(IReadOnlyList<string> args, string baseDirectory, out IReadOnlyList<string> errors,
        IDictionary<string, string?>? environment = null) =>
        Load(CommandLine.Read(args), baseDirectory, out errors, environment);

    /// <summary>The same from a line the program has already parsed.</summary>
    internal static DesktopSettings? Load(CommandLine.Line line, string baseDirectory, out IReadOnlyList<string> errors,
        IDictionary<string, string?>? environment = null)
    {
        var problems = new List<string>();
        errors = problems;
        var parsed = CommandLine.Parse(line, out var argError);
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
        var settings = new DesktopSettings(config)
        {
            // Each class is bound by a call of its own, so that the binder's code for it is made at build time.
            OrderServer = CheckedOptions.Bind<OrderServerOptions>(config, problems, static (c, o) => c.Bind(o)),
            MailSink = CheckedOptions.Bind<MailSinkSettings>(config, problems, static (c, o) => c.Bind(o)),
            Smtp = CheckedOptions.Bind<CheckedSmtpOptions>(config, problems, static (c, o) => c.Bind(o)),
            AdReport = CheckedOptions.Bind<AdReportOptions>(config, problems, static (c, o) => c.Bind(o)),
            Owner = CheckedOptions.Bind<OwnerOptions>(config, problems, static (c, o) => c.Bind(o)),
            AdNetwork = CheckedOptions.Bind<AdNetworkOptions>(config, problems, static (c, o) => c.Bind(o)),
            Links = CheckedOptions.Bind<LinksOptions>(config, problems, static (c, o) => c.Bind(o)),
            Bank = CheckedOptions.Bind<BankOptions>(config, problems, static (c, o) => c.Bind(o)),
            Cargo = CheckedOptions.Bind<CargoOptions>(config, problems, static (c, o) => c.Bind(o)),
            Window = CheckedOptions.Bind<DesktopWindowOptions>(config, problems, static (c, o) => c.Bind(o)),
            Program = CheckedOptions.Bind<ProgramOptions>(config, problems, static (c, o) => c.Bind(o)),
        };
        return problems.Count == 0 ? settings : null;
    }

    /// <summary>The app's settings; the embedded server's addresses and owner fill what is not configured.</summary>
    public AppSettings ToAppSettings(ServerEndpoints? embedded)
    {
        var url = OrderServerUrl ?? embedded?.CommandUrl ?? Defaults.OrderServerUrl;
        var root = RootOf(url);
        var storePage = SettingText.Clean(Links.StorePage) ?? Defaults.StorePage;
        return new AppSettings
        {
            OrderServerUrl = url,
            ImageHost = WithSlash(ImageHost ?? embedded?.ImageHost ?? root ?? Defaults.ImageHost),
            AdReportUrl = AdReportUrl ?? embedded?.AdReportUrl ?? (root is null ? Defaults.AdReportUrl : root + Lunetra.Protocol.ServerAddress.AdReportPath),
            AdDefaultLink = SettingText.Clean(AdReport.DefaultLink) ?? storePage,
            OwnerName = SettingText.Clean(Owner.Name) ?? embedded?.OwnerName ?? "",
            OwnerCode = SettingText.Clean(Owner.Code) ?? embedded?.OwnerCode ?? "",
            OwnerServerKey = SettingText.Clean(Owner.ServerKey) ?? embedded?.ServerKey ?? "",
            OrderAlerts = Owner.Alerts ?? true,
            AdNetworkAppId = SettingText.Clean(AdNetwork.AppId) ?? Defaults.AdNetworkAppId,
            AdNetworkBannerUnitId = SettingText.Clean(AdNetwork.BannerUnitId) ?? Defaults.AdNetworkBannerUnitId,
            AdNetworkInterstitialUnitId = SettingText.Clean(AdNetwork.InterstitialUnitId) ?? Defaults.AdNetworkInterstitialUnitId,
            AdNetworkLoadSeconds = AdNetwork.LoadSeconds ?? Defaults.AdNetworkLoadSeconds,
            SupportEmail = SettingText.Clean(Links.SupportEmail) ?? Defaults.SupportEmail,
            StorePage = storePage,
            InstagramProfile = SettingText.Clean(Links.InstagramProfile) ?? Defaults.InstagramProfile,
            SignUpPage = SettingText.Clean(Links.SignUpPage) ?? Defaults.SignUpPage,
            RefGuid = SettingText.Clean(Links.RefGuid) ?? Defaults.RefGuid,
            // The embedded server's shop gets the marked demo account; a real shop sets its own.
            BankName = SettingText.Clean(Bank.Name) ?? (embedded is null ? "" : banka.demo_banka),
            BankHolder = SettingText.Clean(Bank.Holder) ?? (embedded is null ? "" : banka.demo_hesap_sahibi),
            BankIban = SettingText.Clean(Bank.Iban) ?? (embedded is null ? "" : banka.demo_iban),
            CargoCarriers = Cargo.Carriers.Count > 0 ? Cargo.Carriers : Defaults.CargoCarriers,
            Culture = CultureName,
        };
    }

    /// <summary>The mail account; the embedded mail sink's when no host is configured.</summary>
    public SmtpSettings ToSmtp(ServerEndpoints? embedded) =>
        Smtp.Resolve(embedded?.Smtp is { } sink ? new SmtpSettings(sink.Host, sink.Port, sink.User, sink.Password, sink.CertificatePath) : null);

    internal static bool IsLoopback(Uri uri) => SettingText.IsLoopback(uri);

    private static string? FullPath(string? path) => SettingText.Clean(path) is { } p ? Path.GetFullPath(p) : null;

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
