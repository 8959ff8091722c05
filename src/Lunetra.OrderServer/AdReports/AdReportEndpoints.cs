/*
 * Records ad showings and taps posted by the app and returns them to the owner as per-ad totals.
 * MapAdReports binds both handlers at startup, and their store, rate limits and owner key come
 * from the service container on each request. A report passes the rate limit, then form reading,
 * then the field checks, and only then reaches the store. The summary checks the owner key first
 * and writes the store's totals out as text rows.
 */
using System.Globalization;
using System.Text;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Security;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Lunetra.OrderServer.AdReports;

// POST /reklam-rapor takes the four fields the app reports each showing and tap with;
// GET /reklam-rapor/ozet gives the owner the counts per ad.
public static partial class AdReportEndpoints
{
    public const string Path = LocalServer.AdReportPath;
    public const string SummaryPath = "/reklam-rapor/ozet";
    public const string AdIdField = AdReportForm.AdId;
    public const string KindField = AdReportForm.Kind;
    public const string ModelField = AdReportForm.DeviceModel;
    public const string DeviceField = AdReportForm.Device;
    private const int MaxBodyBytes = 8 * 1024;

    /// <summary>
    /// A single value may be as long as the whole 8192-byte body, so the body cap is what bounds a
    /// long field.
    /// </summary>
    private static readonly FormOptions FormLimits = new() { ValueLengthLimit = MaxBodyBytes, ValueCountLimit = 16, KeyLengthLimit = 64 };

    public static IEndpointRouteBuilder MapAdReports(this IEndpointRouteBuilder app)
    {
        app.MapPost(Path, ReportAsync);
        app.MapGet(SummaryPath, SummaryAsync);
        return app;
    }

    private static async Task ReportAsync(HttpContext context, IOrderStore store, ClientRateLimits rateLimits, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Lunetra.OrderServer.AdReports");
        // Checked before the body is read, so a client over its limit costs no form parsing.
        if (!rateLimits.Allows(context, ClientRateLimits.AdReportName))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }

        var form = await FormReader.ReadAsync(context, MaxBodyBytes, FormLimits, log, Path).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }

        var adId = form[AdIdField].ToString();
        var kind = form[KindField].ToString();
        // A missing field reads as an empty string and a repeated one as its values joined by
        // commas, so a kind sent twice matches neither constant and gets 400. Model and device may
        // be empty.
        if (adId.Length == 0 || kind is not (AdReportKinds.Showing or AdReportKinds.Tap) || FieldLimits.Problem(form) is not null)
        {
            LogReport(log, "400", "missing ad, unknown kind or a field over its limit");
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // The write ignores a client that disconnects, and "1" is sent only after it has
        // completed; if it throws, no "1" goes out.
        await store.AddAdReportAsync(new AdReport(adId, kind, form[ModelField].ToString(), form[DeviceField].ToString()), CancellationToken.None)
            .ConfigureAwait(false);
        LogReport(log, "1", kind);
        await CommandEndpoint.AnswerAsync(context, "1").ConfigureAwait(false);
    }

    private static async Task SummaryAsync(HttpContext context, IOrderStore store, OwnerKey ownerKey, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Lunetra.OrderServer.AdReports");
        if (!ownerKey.IsOwner(context.Request.Headers.Authorization))
        {
            LogReport(log, "401", "summary refused: no valid owner key");
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        // Reading changes nothing, so unlike the report's write it stops when the caller goes
        // away.
        var rows = await store.SummarizeAdReportsAsync(context.RequestAborted).ConfigureAwait(false);
        var text = new RowWriter();
        foreach (var row in rows)
        {
            text.Field(row.AdId).Field(row.Showings).Field(row.Taps).EndRow();
        }

        LogReport(log, "summary", rows.Count.ToString(CultureInfo.InvariantCulture) + " ads");
        await CommandEndpoint.AnswerAsync(context, text.ToString()).ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "reklam-rapor -> {Outcome} ({Detail})")]
    private static partial void LogReport(ILogger log, string outcome, string detail);
}
