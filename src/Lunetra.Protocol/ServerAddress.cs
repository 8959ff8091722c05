namespace Lunetra.Protocol;

// Where app and server meet when nothing else is set: the server's loopback port and the command path.
public static class ServerAddress
{
    public const int DefaultPort = 5780;

    public const string CommandPath = "lunetra.php";

    // The ad report form beside it; its rate limit setting carries the same name.
    public const string AdReportPath = "reklam-rapor";

    // The picture host on this machine; the command endpoint is this plus CommandPath.
    public static readonly string LocalRoot = "http://127.0.0.1:" + DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
}
