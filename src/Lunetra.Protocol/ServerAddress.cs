namespace Lunetra.Protocol;

// Where app and server meet when nothing else is set: the server's loopback port and the command path.
public static class ServerAddress
{
    public const int DefaultPort = 5780;

    public const string CommandPath = "lunetra.php";

    // The picture host on this machine; the command endpoint is this plus CommandPath.
    public static readonly string LocalRoot = "http://127.0.0.1:" + DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
}
