using System.Globalization;
using Lunetra.Protocol;

namespace Lunetra.Hosting;

/// <summary>The order server on this machine as the desktop program starts it and finds it again.</summary>
public static class LocalServer
{
    public const int DefaultPort = ServerAddress.DefaultPort;

    public const int DefaultMailSinkPort = 2587;

    /// <summary>The address that tells a second process the port is already served by one of us.</summary>
    public const string HealthPath = "/health";

    public const string HealthText = "Lunetra order server";

    public const string AdReportPath = "/" + ServerAddress.AdReportPath;

    /// <summary>The owner's mailbox at the mail sink: her order mails show on its page beside the codes.</summary>
    public const string OwnerSinkAddress = "sahip@lunetra.local";

    /// <summary>The folder of the server's data folder that holds the pictures it serves unless Pictures:Dir names another.</summary>
    public const string PicturesFolder = "pictures";

    public static string Root(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    public static string PortBusy(string address, string setting, string example) =>
        $"{address} başka bir program tarafından kullanılıyor, sipariş sunucusu başlatılamadı. Başka bir port için {setting} ayarını değiştirin (örneğin {example}).";
}
