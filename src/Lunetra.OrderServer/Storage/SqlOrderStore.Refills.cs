/*
 * Finds customers whose supply of a product is running out and records the reminders sent to them.
 * ListRefillsDueAsync reads the ready-made refill_due rows, joined to customers and to products on
 * sale with a lifetime. RecordReminderAsync takes one such row and stores the reminder together
 * with its mail, once per customer, product and run-out day. Lifetimes are listed and set here
 * too, and a product without one drops out of the due list.
 */
using System.Data.Common;
using System.Globalization;

namespace Lunetra.OrderServer.Storage;

// Who is due to order again: the customer still has her account and an e-mail, and her last order of a product on
// sale with a lifetime, not cancelled, runs out within the range.
public abstract partial class SqlOrderStore : ICustomerOrderLines, IRefillStore
{
    public async Task<IReadOnlyList<CustomerOrderLine>> ListCustomerOrderLinesAsync(string customerId, CancellationToken cancellationToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(customerId);
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // Several product rows may share a code, so the name is fetched by a MIN subquery; a join
        // would repeat the order line for each of them. A code with no product gives an empty
        // name. Orders in every state are listed, cancelled ones included.
        return await QueryAsync(connection,
            "SELECT l.order_id, l.product_code, l.quantity, COALESCE((SELECT MIN(p.name) FROM products p WHERE p.product_code = l.product_code), '') " +
            "FROM orders o JOIN order_lines l ON l.order_id = o.id WHERE o.customer_id = @customer ORDER BY l.order_id, l.line_no",
            r => new CustomerOrderLine(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture),
                Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture), r.GetString(3)),
            cancellationToken, ("customer", customerId)).ConfigureAwait(false);
    }

    // refill_due holds each customer's last order of each product with its run-out day (the triggers of its migration
    // keep it on every write), so the list is a range of one index and a lookup of each customer.
    private const string DueSql =
        "WITH names AS (SELECT product_code, MIN(name) AS name FROM products WHERE lifetime_days > 0 AND on_sale = 1 GROUP BY product_code) " +
        "SELECT c.id, c.name, c.email, r.product_code, n.name, r.order_date, r.quantity, r.due_date " +
        "FROM refill_due r JOIN customers c ON c.id = r.customer_id JOIN names n ON n.product_code = r.product_code " +
        "WHERE r.due_date IS NOT NULL AND r.due_date >= @from AND r.due_date <= @to AND TRIM(c.email) <> ''";

    /// <summary>
    /// Both ends of the range count, so from equal to to asks for a single day, and a from later
    /// than to gives an empty list. A null customerId or productCode leaves that filter out.
    /// </summary>
    public async Task<IReadOnlyList<RefillDue>> ListRefillsDueAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken,
        string? customerId = null, int? productCode = null)
    {
        // DueSql ends inside its WHERE clause, so further conditions can simply be appended. Only
        // fixed text is joined on; the values travel as parameters, added below under the same
        // conditions.
        var narrow = (customerId is null ? "" : " AND r.customer_id = @customer") + (productCode is null ? "" : " AND r.product_code = @product");
        var parameters = new List<(string, object)> { ("from", Day(from)), ("to", Day(to)) };
        if (customerId is not null)
        {
            parameters.Add(("customer", customerId));
        }

        if (productCode is { } code)
        {
            parameters.Add(("product", code));
        }

        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // The id follows the name so that customers with the same name keep their rows together
        // and in a steady order.
        return await QueryAsync(connection, DueSql + narrow + " ORDER BY r.due_date, c.name, c.id, r.product_code",
            r => new RefillDue(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture),
                r.GetString(4), r.GetString(5), Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture), r.GetString(7)),
            cancellationToken, [.. parameters]).ConfigureAwait(false);
    }

    /// <summary>
    /// Uses the same product filter as the due list. Where rows sharing a code differ, the longest
    /// lifetime counts: 30 and 60 days give 60.
    /// </summary>
    public async Task<IReadOnlyList<(int ProductCode, int Days)>> ListLifetimesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection,
            "SELECT product_code, MAX(lifetime_days) FROM products WHERE lifetime_days > 0 AND on_sale = 1 GROUP BY product_code ORDER BY product_code",
            r => (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture)),
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Sets the lifetime on every row with this code. Null is sent as DBNull.Value and stored as
    /// NULL, which fails the lifetime_days &gt; 0 test, so the product leaves both lists.
    /// </summary>
    public async Task SetProductLifetimeAsync(int productCode, int? days, CancellationToken cancellationToken)
    {
        await WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "UPDATE products SET lifetime_days = @days WHERE product_code = @code", cancellationToken,
            ("days", days is { } d ? d : DBNull.Value), ("code", productCode)), cancellationToken).ConfigureAwait(false);
        // Raised after the commit, and also when no product had the code.
        RaiseCatalogueChanged();
    }

    /// <summary>
    /// True when this call queued the mail, false when the reminder was already recorded. A later
    /// order with a new run-out day is a new key, so it can be reminded of again.
    /// </summary>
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
            // Zero rows means the key was already there, so no second mail is written.
            if (inserted == 0)
            {
                return false;
            }

            // In the same transaction as the reminder: if this insert fails, the reminder is not
            // kept either, and a later try is not taken for a repeat.
            await InsertMailAsync(connection, transaction, mail.To, mail.Subject, mail.Body, cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        // Only the call that inserted the mail wakes the listeners, and only after its commit.
        if (queued)
        {
            RaiseMailQueued();
        }

        return queued;
    }
}
