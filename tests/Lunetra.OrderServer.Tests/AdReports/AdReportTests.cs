/*
 * Tests the ad report endpoint over HTTP against a server started per test. Reports go in through
 * ReportAsync as form posts, and the counts come back out through the summary, which needs the
 * server key as a bearer token. Rejected reports are checked against the store itself.
 */
using System.Net;
using System.Net.Http.Headers;
using Lunetra.OrderServer.AdReports;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.AdReports;

[OnEachDatabase]
public sealed class AdReportTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    private static async Task<HttpResponseMessage> ReportAsync(RunningServer server, string adId, string kind) =>
        await server.Client.PostAsync("reklam-rapor", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [AdReportEndpoints.AdIdField] = adId,
            [AdReportEndpoints.KindField] = kind,
            [AdReportEndpoints.ModelField] = "Pixel 7",
            [AdReportEndpoints.DeviceField] = "Turkish, 3f2a-device",
        }));

    [BackendFact]
    public async Task Showings_and_taps_are_counted_per_ad_for_the_owner()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The last ID holds the summary's own separators, an @ and a newline, so that the escaping
        // is exercised as well as the counting.
        foreach (var (ad, kind) in new[] { ("101", "Gösterim"), ("101", "Gösterim"), ("101", "Tıklama"), ("102", "Gösterim"), ("1@\n03", "Tıklama") })
        {
            using var response = await ReportAsync(server, ad, kind);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, "reklam-rapor/ozet");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.ServerKey);
        using var summary = await server.Client.SendAsync(request);
        // Rows read ID@showings@taps, so two showings and one tap of 101 give 101@2@1. In the last
        // ID the @ becomes the full-width U+FF20 and the newline a space, which keeps it one row
        // of three fields.
        Assert.Equal("101@2@1\n102@1@0\n1\uFF20 03@0@1\n", await summary.Content.ReadAsStringAsync());
    }

    [BackendFact]
    public async Task The_summary_needs_the_owner_key_and_a_report_needs_an_ad_and_a_known_kind()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        using (var summary = await server.Client.GetAsync("reklam-rapor/ozet"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, summary.StatusCode);
        }

        using (var unknownKind = await ReportAsync(server, "101", "Satış"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, unknownKind.StatusCode);
        }

        using (var noAd = await ReportAsync(server, "", "Gösterim"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, noAd.StatusCode);
        }

        // Read from the store, because a refusal by status alone would not show that nothing was
        // counted.
        Assert.Empty(await server.Store.SummarizeAdReportsAsync(CancellationToken.None));
    }
}
