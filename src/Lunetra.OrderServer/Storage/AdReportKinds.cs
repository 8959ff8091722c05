namespace Lunetra.OrderServer.Storage;

public static class AdReportKinds
{
    public const string Showing = "Gösterim";
    public const string Tap = "Tıklama";
}
