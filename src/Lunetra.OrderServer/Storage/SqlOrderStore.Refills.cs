using System.Data.Common;
using System.Globalization;

namespace Lunetra.OrderServer.Storage;

// The due list is one query: each customer's orders that are not cancelled, the lines of products that have a
// lifetime, the newest such order per customer and product, its run-out day, and the customer if she still has an
// account and an e-mail.
public abstract partial class SqlOrderStore : ICustomerOrderLines, IRefillStore
{
    // The day `days` after the day `dayText` ("yyyy-MM-dd"), as "yyyy-MM-dd"; NULL for a text that is no day.
    protected abstract string AddDaysSql(string dayText, string days);

    public async Task<IReadOnlyList<StoredOrderLine>> ListCustomerOrderLinesAsync(string customerId, CancellationToken cancellationToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(customerId);
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection,
            "SELECT l.order_id, l.product_code, l.quantity FROM orders o JOIN order_lines l ON l.order_id = o.id " +
            "WHERE o.customer_id = @customer ORDER BY l.order_id, l.line_no",
            r => new StoredOrderLine(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture),
                Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture)),
            cancellationToken, ("customer", customerId)).ConfigureAwait(false);
    }

    private string DueSql(string narrow) =>
        "WITH lives AS (SELECT product_code, MAX(lifetime_days) AS days, MIN(name) AS name FROM products WHERE lifetime_days > 0 GROUP BY product_code), " +
        "bought AS (SELECT o.customer_id, l.product_code, o.id AS order_id, o.order_date, SUM(l.quantity) AS quantity " +
        "FROM orders o JOIN order_lines l ON l.order_id = o.id JOIN lives v ON v.product_code = l.product_code " +
        "WHERE o.customer_id <> '' AND o.status <> @cancelled" + narrow + " GROUP BY o.customer_id, l.product_code, o.id, o.order_date), " +
        "latest AS (SELECT b.*, ROW_NUMBER() OVER (PARTITION BY b.customer_id, b.product_code ORDER BY b.order_date DESC, b.order_id DESC) AS n FROM bought b), " +
        "due AS (SELECT t.customer_id, t.product_code, v.name, t.order_date, t.quantity, " +
        AddDaysSql("SUBSTR(t.order_date, 1, 10)", "v.days * t.quantity") + " AS due_date " +
        "FROM latest t JOIN lives v ON v.product_code = t.product_code WHERE t.n = 1) " +
        "SELECT c.id, c.name, c.email, d.product_code, d.name, d.order_date, d.quantity, d.due_date FROM due d JOIN customers c ON c.id = d.customer_id " +
        "WHERE TRIM(c.email) <> '' AND d.due_date >= @from AND d.due_date <= @to ORDER BY d.due_date, c.name, c.id, d.product_code";

    public async Task<IReadOnlyList<RefillDue>> ListRefillsDueAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken,
        string? customerId = null, int? productCode = null)
    {
        var narrow = (customerId is null ? "" : " AND o.customer_id = @customer") + (productCode is null ? "" : " AND l.product_code = @product");
        var parameters = new List<(string, object)> { ("cancelled", CancelledStatus), ("from", Day(from)), ("to", Day(to)) };
        if (customerId is not null)
        {
            parameters.Add(("customer", customerId));
        }

        if (productCode is { } code)
        {
            parameters.Add(("product", code));
        }

        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection, DueSql(narrow),
            r => new RefillDue(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture),
                r.GetString(4), r.GetString(5), Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture), r.GetString(7)),
            cancellationToken, [.. parameters]).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<(int ProductCode, int Days)>> ListLifetimesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection,
            "SELECT product_code, MAX(lifetime_days) FROM products WHERE lifetime_days > 0 GROUP BY product_code ORDER BY product_code",
            r => (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture)),
            cancellationToken).ConfigureAwait(false);
    }

    public async Task SetProductLifetimeAsync(int productCode, int? days, CancellationToken cancellationToken)
    {
        await WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "UPDATE products SET lifetime_days = @days WHERE product_code = @code", cancellationToken,
            ("days", days is { } d ? d : DBNull.Value), ("code", productCode)), cancellationToken).ConfigureAwait(false);
        RaiseCatalogueChanged();
    }

    public async Task<bool> RecordReminderAsync(RefillDue due, QueuedMail mail, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(due);
        ArgumentNullException.ThrowIfNull(mail);
        var queued = await WriteAsync(async (connection, transaction) =>
        {
            // The key decides, inside the transaction: of two presses (or two servers) only one inserts.
            var inserted = await ExecuteAsync(connection, transaction,
                "INSERT INTO refill_reminders (customer_id, product_code, due_date, sent_at) VALUES (@customer, @product, @due, @at) " +
                "ON CONFLICT (customer_id, product_code, due_date) DO NOTHING",
                cancellationToken, ("customer", due.CustomerId), ("product", due.ProductCode), ("due", due.DueDate),
                ("at", Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture))).ConfigureAwait(false);
            if (inserted == 0)
            {
                return false;
            }

            await InsertMailAsync(connection, transaction, mail.To, mail.Subject, mail.Body, cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        if (queued)
        {
            RaiseMailQueued();
        }

        return queued;
    }
}
