using System.Globalization;

namespace Lunetra.OrderServer.Storage;

// The owner's figures, aggregated by the database in four queries. Order dates are the app's
// "yyyy-MM-dd HH:mm" texts, so a day is their first ten characters and a range compares them as
// text; ad reports carry the server's UTC time in the round-trip format, compared the same way.
// The sales come from the running totals (SqlOrderStore.Totals.cs); the same figures read from the
// orders themselves are kept for the tests that hold the totals to them.
public abstract partial class SqlOrderStore
{
    public const string CancelledStatus = "9";
    public const int SummaryDays = 30;
    public const int TopProductCount = 10;

    private string KurusOf(string totalColumn) => dialect.KurusOf(totalColumn);

    public Task<SalesSummary> SummarizeSalesAsync(DateTimeOffset now, CancellationToken cancellationToken) =>
        SummarizeAsync(now, fromTotals: true, cancellationToken);

    internal Task<SalesSummary> SummarizeSalesFromOrdersAsync(DateTimeOffset now, CancellationToken cancellationToken) =>
        SummarizeAsync(now, fromTotals: false, cancellationToken);

    private async Task<SalesSummary> SummarizeAsync(DateTimeOffset now, bool fromTotals, CancellationToken cancellationToken)
    {
        var today = DateOnly.FromDateTime(now.DateTime);
        var weekStart = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var utc = now.ToUniversalTime();
        (string, object)[] range =
        [
            ("from", Day(today.AddDays(1 - SummaryDays))), ("end", Day(today.AddDays(1))), ("cancelled", CancelledStatus),
            ("ad7", utc.AddDays(-7).ToString("O", CultureInfo.InvariantCulture)),
            ("ad30", utc.AddDays(-SummaryDays).ToString("O", CultureInfo.InvariantCulture)),
            ("show", AdReportKinds.Showing), ("tap", AdReportKinds.Tap),
        ];

        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // One pass over the range gives days, payments and both weeks: last week lies inside the 30 days.
        // A key whose changes add up to no order (all of them cancelled or deleted) is no group, as in the orders.
        var groups = await QueryAsync(connection, fromTotals
            ? $"SELECT SUBSTR(day, 1, 10), payment_method, SUM(orders), SUM(kurus) FROM {TotalsSource("sales_by_day", "day, payment_method, orders, kurus")} " +
              "WHERE day >= @from AND day < @end GROUP BY SUBSTR(day, 1, 10), payment_method HAVING SUM(orders) > 0"
            : $"SELECT SUBSTR(order_date, 1, 10), payment_method, COUNT(*), COALESCE(SUM({KurusOf("total")}), 0) FROM orders " +
              "WHERE order_date >= @from AND order_date < @end AND status <> @cancelled GROUP BY SUBSTR(order_date, 1, 10), payment_method",
            r => (Day: r.GetString(0), Payment: r.GetString(1), Orders: Long(r.GetValue(2)), Kurus: Long(r.GetValue(3))),
            cancellationToken, range).ConfigureAwait(false);
        var products = await QueryAsync(connection,
            "SELECT t.product_code, COALESCE((SELECT p.name FROM products p WHERE p.product_code = t.product_code ORDER BY p.position LIMIT 1), ''), t.q " +
            (fromTotals
                ? $"FROM (SELECT product_code, SUM(quantity) AS q FROM {TotalsSource("sales_by_product", "day, product_code, lines, quantity")} " +
                  "WHERE day >= @from AND day < @end GROUP BY product_code HAVING SUM(lines) > 0 "
                : "FROM (SELECT l.product_code AS product_code, SUM(l.quantity) AS q FROM order_lines l JOIN orders o ON o.id = l.order_id " +
                  "WHERE o.order_date >= @from AND o.order_date < @end AND o.status <> @cancelled GROUP BY l.product_code ") +
            $"ORDER BY q DESC, product_code LIMIT {TopProductCount}) t ORDER BY t.q DESC, t.product_code",
            r => new ProductSales(r.GetInt32(0), r.GetString(1), Long(r.GetValue(2))), cancellationToken, range).ConfigureAwait(false);
        var statuses = await QueryAsync(connection, fromTotals
                ? $"SELECT status, SUM(orders) FROM {TotalsSource("sales_by_status", "status, orders")} GROUP BY status HAVING SUM(orders) > 0"
                : "SELECT status, COUNT(*) FROM orders GROUP BY status",
            r => new StatusCount(r.GetString(0), Long(r.GetValue(1))), cancellationToken).ConfigureAwait(false);
        var ads = await QueryAsync(connection,
            "SELECT a.id, " +
            "COALESCE(SUM(CASE WHEN r.kind = @show AND r.received_at >= @ad7 THEN 1 ELSE 0 END), 0), " +
            "COALESCE(SUM(CASE WHEN r.kind = @tap AND r.received_at >= @ad7 THEN 1 ELSE 0 END), 0), " +
            "COALESCE(SUM(CASE WHEN r.kind = @show THEN 1 ELSE 0 END), 0), " +
            "COALESCE(SUM(CASE WHEN r.kind = @tap THEN 1 ELSE 0 END), 0) " +
            "FROM ads a LEFT JOIN ad_reports r ON r.ad_id = a.id AND r.received_at >= @ad30 " +
            "GROUP BY a.position, a.id ORDER BY a.position",
            r => new AdResults(r.GetString(0), Long(r.GetValue(1)), Long(r.GetValue(2)), Long(r.GetValue(3)), Long(r.GetValue(4))),
            cancellationToken, range).ConfigureAwait(false);

        // Every day of the range gets a row, so a day without orders shows as an empty bar, not as a gap.
        var byDay = groups.GroupBy(g => g.Day, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var days = Enumerable.Range(0, SummaryDays)
            .Select(i => Day(today.AddDays(i + 1 - SummaryDays)))
            .Select(d => byDay.TryGetValue(d, out var g) ? new SalesDay(d, g.Sum(x => x.Orders), g.Sum(x => x.Kurus)) : new SalesDay(d, 0, 0))
            .ToList();
        SalesPeriod Period(DateOnly first, DateOnly last)
        {
            var inside = days.Where(d => string.CompareOrdinal(d.Day, Day(first)) >= 0 && string.CompareOrdinal(d.Day, Day(last)) <= 0).ToList();
            return new SalesPeriod(inside.Sum(d => d.Orders), inside.Sum(d => d.Kurus));
        }

        // Names are ordered by code point here, since the two databases would sort them by different rules.
        var payments = groups.GroupBy(g => g.Payment, StringComparer.Ordinal)
            .Select(g => new PaymentSales(g.Key, g.Sum(x => x.Orders), g.Sum(x => x.Kurus)))
            .OrderByDescending(p => p.Orders).ThenBy(p => p.PaymentMethod, StringComparer.Ordinal)
            .ToList();
        return new SalesSummary(days, Period(weekStart, today), Period(weekStart.AddDays(-7), weekStart.AddDays(-1)), products, payments,
            statuses.OrderBy(s => s.Status, StringComparer.Ordinal).ToList(), ads);
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // SQLite hands back 64-bit integers, PostgreSQL bigint or numeric for the same sums.
    private static long Long(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
