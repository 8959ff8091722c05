/*
 * Takes both report kinds from AdReportForm, so their values are defined once.
 */
namespace Lunetra.OrderServer.Storage;

public static class AdReportKinds
{
    public const string Showing = AdReportForm.Showing;
    public const string Tap = AdReportForm.Tap;
}
