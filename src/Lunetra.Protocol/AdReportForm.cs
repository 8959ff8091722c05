namespace Lunetra.Protocol;

// The ad report form the app posts on every showing and tap of an in-house ad.
public static class AdReportForm
{
    public const string AdId = "entry.365939434";
    public const string Kind = "entry.871980991";
    public const string DeviceModel = "entry.390581558";
    public const string Device = "entry.1803060028";

    // The values of Kind.
    public const string Showing = "Gösterim";
    public const string Tap = "Tıklama";
}
