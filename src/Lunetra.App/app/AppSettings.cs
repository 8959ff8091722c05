namespace Lunetra.App.app;

/// <summary>The build's settings the app reads; the program fills them from its configuration.</summary>
public sealed record AppSettings
{
    // Where the embedded order server listens unless the program is told otherwise.
    private static readonly string LocalServer = ServerAddress.LocalRoot;

    /// <summary>The order server endpoint (lunetra.php).</summary>
    public string OrderServerUrl { get; init; } = LocalServer + ServerAddress.CommandPath;

    /// <summary>Scheme and host of the picture folders, ending in "/".</summary>
    public string ImageHost { get; init; } = LocalServer;

    /// <summary>The in-house ad report form.</summary>
    public string AdReportUrl { get; init; } = LocalServer + ServerAddress.AdReportPath;

    /// <summary>Opened by a tap on the in-house banner before the first showing.</summary>
    public string AdDefaultLink { get; init; } = "https://play.google.com/store/apps/details?id=com.lunetra.velmora";

    public string OwnerName { get; init; } = "";

    /// <summary>The owner's six-digit code, entered as the phone on registration.</summary>
    public string OwnerCode { get; init; } = "";

    /// <summary>Sent as a bearer key with the owner's commands; empty on customers' devices.</summary>
    public string OwnerServerKey { get; init; } = "";

    public string AdNetworkAppId { get; init; } = "ca-app-pub-3940256099942544~3347511713";

    public string AdNetworkBannerUnitId { get; init; } = "ca-app-pub-3940256099942544/6300978111";

    public string AdNetworkInterstitialUnitId { get; init; } = "ca-app-pub-3940256099942544/1033173712";

    public float AdNetworkLoadSeconds { get; init; } = 2;

    public string SupportEmail { get; init; } = "destek@lunetra.app";

    public string StorePage { get; init; } = "https://play.google.com/store/apps/details?id=com.lunetra.velmora";

    public string InstagramProfile { get; init; } = "lunetra.velmora";

    public string SignUpPage { get; init; } = "https://www.velmora.com.tr/girisimci-ol";

    public string RefGuid { get; init; } = "6f1c2d3e-4b5a-4c7d-8e9f-0a1b2c3d4e5f";

    /// <summary>
    /// Why the order server this device was to use could not be started (the program's embedded one), in one line;
    /// empty when it started. The app then says so instead of waiting for lists that cannot arrive.
    /// </summary>
    public string ServerFailure { get; init; } = "";

    /// <summary>
    /// The program's own order server is still starting and its requests wait until it listens; the lists kept on the
    /// device are shown meanwhile. The settings the started server brings clear it.
    /// </summary>
    public bool ServerStarting { get; init; }

    /// <summary>The shop's account for bank transfers; no transfer details are shown while the IBAN is empty.</summary>
    public string BankName { get; init; } = "";

    public string BankHolder { get; init; } = "";

    public string BankIban { get; init; } = "";

    /// <summary>Carriers by name, each with its tracking page where "{takipNo}" stands for the number.</summary>
    public IReadOnlyDictionary<string, string> CargoCarriers { get; init; } = Lunetra.Protocol.CargoCarriers.DefaultAddresses;

    /// <summary>Whether the owner's device keeps a wait for new orders open while it runs.</summary>
    public bool OrderAlerts { get; init; } = true;

    /// <summary>Culture for the text rules (upper-casing in search).</summary>
    public string Culture { get; init; } = "tr-TR";

    // A record prints every member; the owner's key must never reach a log line.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("OrderServerUrl = ").Append(OrderServerUrl)
            .Append(", ImageHost = ").Append(ImageHost)
            .Append(", AdReportUrl = ").Append(AdReportUrl)
            .Append(", OwnerName = ").Append(OwnerName)
            .Append(", OwnerServerKey = ").Append(OwnerServerKey.Length == 0 ? "(none)" : "(set)")
            .Append(", Culture = ").Append(Culture);
        return true;
    }
}

/// <summary>
/// What the program hands to the scene when it is built: the settings and the platform services that the
/// engine does not offer. A service left out is one this device lacks (no mail, no desktop notification, no
/// PDF); push and the ad network then fall back to the app's own local layers.
/// </summary>
public sealed record AppServices
{
    public AppSettings Settings { get; init; } = new();

    public platform.Mail.IMailSender? Mail { get; init; }

    public platform.Notifications.IDesktopNotifier? Notifier { get; init; }

    public platform.Documents.IDocuments? Documents { get; init; }

    public platform.Push.IPushService? Push { get; init; }

    public platform.Ads.IAdNetwork? AdNetwork { get; init; }

    /// <summary>Where the owner's device keeps its order book; without it the owner's screens fetch the whole lists.</summary>
    public platform.OrderBook.IOrderBookStore? OrderBookStore { get; init; }

    /// <summary>Files dropped onto the window (the owner's product editor takes a picture so); none without a window.</summary>
    public platform.Files.IDroppedFiles? DroppedFiles { get; init; }

    /// <summary>The desktop's file chooser for a picture; none without a desktop session.</summary>
    public platform.Files.IFileChooser? FileChooser { get; init; }
}
