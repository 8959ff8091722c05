/*
 * Turns the store's sales figures into text rows whose first field names their kind.
 * SummarizeAsync asks the store for the summary as of the local time, logs its size and sends what
 * SummaryText builds. Each row goes through Row, and numbers are formatted with the invariant
 * culture, so the server's regional settings do not change the answer.
 */
using System.Globalization;
using System.Text;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// satisozeti: the figures of the owner's summary screen, one kind of row after another.
public static partial class CommandEndpoint
{
    private static async Task SummarizeAsync(HttpContext context, IOrderStore store, ILogger log, CancellationToken ct)
    {
        var clock = context.RequestServices.GetRequiredService<TimeProvider>();
        var summary = await store.SummarizeSalesAsync(clock.GetLocalNow(), ct).ConfigureAwait(false);
        LogCommand(log, ServerCommands.Summary, "list", string.Create(CultureInfo.InvariantCulture,
            $"{summary.Days.Sum(d => d.Orders)} orders in {summary.Days.Count} days, {summary.TopProducts.Count} products, {summary.Ads.Count} ads"));
        await AnswerAsync(context, SummaryText(summary)).ConfigureAwait(false);
    }

    /// <summary>
    /// The kinds come in the order of the blocks below. An empty list adds no rows, but the two
    /// hafta rows are written even when a week had no orders.
    /// </summary>
    public static string SummaryText(SalesSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        var text = new RowWriter(4096);
        foreach (var d in summary.Days)
        {
            // Amounts are held as whole kurus, a hundredth of a lira, and Money splits them
            // without rounding: 12345 becomes 123.45 and 5 becomes 0.05.
            Row(text, "gun", d.Day, Count(d.Orders), Money(d.Kurus));
        }

        Row(text, "hafta", "bu", Count(summary.ThisWeek.Orders), Money(summary.ThisWeek.Kurus));
        Row(text, "hafta", "gecen", Count(summary.LastWeek.Orders), Money(summary.LastWeek.Kurus));
        foreach (var p in summary.TopProducts)
        {
            Row(text, "urun", p.ProductCode.ToString(CultureInfo.InvariantCulture), ListText.ProductText(p.Name), Count(p.Quantity));
        }

        foreach (var p in summary.Payments)
        {
            Row(text, "odeme", ListText.Field(p.PaymentMethod), Count(p.Orders), Money(p.Kurus));
        }

        foreach (var s in summary.Statuses)
        {
            Row(text, "durum", ListText.Field(s.Status), Count(s.Orders));
        }

        foreach (var a in summary.Ads)
        {
            Row(text, "reklam", ListText.Field(a.AdId), Count(a.Showings7), Count(a.Taps7), Count(a.Showings30), Count(a.Taps30));
        }

        return text.ToString();
    }

    // Lira with two decimals and a point, the way the app writes a total.
    public static string Money(long kurus) =>
        string.Create(CultureInfo.InvariantCulture, $"{kurus / 100}.{Math.Abs(kurus % 100):00}");

    private static string Count(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The number of fields depends on the kind, which is why the kind comes first: a durum row has
    /// three in all, a reklam row six.
    /// </summary>
    private static void Row(RowWriter text, string kind, params string[] fields)
    {
        text.Field(kind);
        foreach (var f in fields)
        {
            text.Field(f);
        }

        text.EndRow();
    }
}
