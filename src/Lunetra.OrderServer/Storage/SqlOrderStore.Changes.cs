/*
 * Moves orders between states, sets their paid mark, notes deletions and serves all three as one
 * change feed. A state or payment write runs through WriteOrderChangeAsync: it locks the order's
 * row, checks what the caller last saw if that was given, and stamps the row with a new change
 * number in the same transaction. Deletions take their numbers from the same source, so
 * ReadOrderChangesAsync can merge both tables by number. OrderChanged is raised only after the
 * write has returned. The full reads at the end stream rows over a connection of their own.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Lunetra.OrderServer.Storage;

// The owner's order book: change numbers, safe state moves and payment marks, and the change feed.
public abstract partial class SqlOrderStore
{
    // The next change number, taken in the caller's write transaction, as the database keeps them in their order.
    private Task<long> NextChangeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        dialect.NextChangeAsync(connection, transaction, cancellationToken);

    // A write that may change an order; whoever waits for changes reads again after its commit.
    private async Task<T> WriteOrderChangeAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        // If the work throws, the event is not raised. A refused or empty result still raises it,
        // so listeners must cope with finding nothing new.
        var result = await WriteAsync(work, cancellationToken).ConfigureAwait(false);
        OrderChanged?.Invoke();
        return result;
    }

    /// <summary>
    /// Leaves a mark that the order is gone, for the feed to report. The upsert keeps one row per
    /// order: marking the same order again moves it to the newer number, so a reader already past
    /// the old one sees it again.
    /// </summary>
    private async Task TombstoneAsync(DbConnection connection, DbTransaction transaction, int orderId, CancellationToken cancellationToken)
    {
        var change = await NextChangeAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction,
            "INSERT INTO deleted_orders (order_id, change_no) VALUES (@id, @change) ON CONFLICT (order_id) DO UPDATE SET change_no = excluded.change_no",
            cancellationToken, ("id", orderId), ("change", change)).ConfigureAwait(false);
    }

    public Task<StatusChange?> SetOrderStatusAsync(int orderId, string status, CancellationToken cancellationToken) =>
        SetOrderStatusAsync(new StatusMove(orderId, status), null, cancellationToken);

    public Task<StatusChange?> SetOrderStatusAsync(StatusMove move, CancellationToken cancellationToken) =>
        SetOrderStatusAsync(move, null, cancellationToken);

    /// <summary>
    /// Gives null when there is no such order, Refused when the move is not allowed or the caller's
    /// view is stale, and otherwise the order's data with whether its state moved. mailFor runs
    /// inside the transaction, while the row is locked, so it should be quick; a null from it means
    /// no mail.
    /// </summary>
    public async Task<StatusChange?> SetOrderStatusAsync(StatusMove move, Func<StatusChange, QueuedMail?>? mailFor, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(move);
        ArgumentException.ThrowIfNullOrEmpty(move.Status);
        // One clock reading serves both the order's status_at and the recorded change, so the two
        // agree.
        var at = Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        var orderId = move.OrderId;
        var result = await WriteOrderChangeAsync(async (connection, transaction) =>
        {
            // Read and locked in the write's transaction: a second device's move waits here and then sees this one.
            var found = await QueryAsync(connection,
                "SELECT o.status, o.order_number, c.name, c.email, o.carrier, o.tracking_no FROM orders o " +
                "LEFT JOIN customers c ON c.id = o.customer_id AND o.customer_id <> '' WHERE o.id = @id" + LockOrder,
                r => (Status: r.GetString(0), Number: r.GetString(1), Name: r.IsDBNull(2) ? null : r.GetString(2), Email: r.IsDBNull(3) ? null : r.GetString(3),
                    Carrier: r.GetString(4), Tracking: r.GetString(5)),
                cancellationToken, transaction, ("id", orderId)).ConfigureAwait(false);
            if (found.Count == 0)
            {
                return null;
            }

            var o = found[0];
            // Carrier and tracking are replaced only on a move to Shipped, and each on its own:
            // null keeps the stored text, while an empty string is a value and overwrites it.
            // Given with any other state, they are ignored.
            var carrier = move.Status == OrderStates.Shipped && move.Carrier is not null ? move.Carrier : o.Carrier;
            var tracking = move.Status == OrderStates.Shipped && move.TrackingNumber is not null ? move.TrackingNumber : o.Tracking;
            // The answer for every path that leaves the state alone; it carries the stored carrier
            // and tracking, not the ones asked for.
            var unchanged = new StatusChange(false, o.Number, o.Name, o.Email) { Carrier = o.Carrier, TrackingNumber = o.Tracking };
            // This comes before the same-state test, so a stale view is refused even if the order
            // is already where the caller wants it: OldStatus "1", stored "2" and asked "2" gives
            // Refused. A null OldStatus skips the check.
            if (move.OldStatus is not null && move.OldStatus != o.Status)
            {
                return unchanged with { Refused = true };
            }

            if (o.Status == move.Status)
            {
                // Tracking given again at "2" is a correction: stored, without a state change.
                if (carrier == o.Carrier && tracking == o.Tracking)
                {
                    return unchanged;
                }

                // The correction needs its own change number, or feed readers already past this
                // order would not see the new tracking. status_at stays, since the state did not
                // move.
                var change = await NextChangeAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, "UPDATE orders SET carrier = @carrier, tracking_no = @tracking, change_no = @change WHERE id = @id",
                    cancellationToken, ("carrier", carrier), ("tracking", tracking), ("change", change), ("id", orderId)).ConfigureAwait(false);
                await RecordChangeAsync(connection, transaction, orderId, "tracking", carrier + " " + tracking, at, cancellationToken).ConfigureAwait(false);
                return unchanged with { Carrier = carrier, TrackingNumber = tracking };
            }

            // Tested against the state just read under the lock, so two moves at once cannot both
            // start from the same old state.
            if (!OrderStates.CanMove(o.Status, move.Status))
            {
                return unchanged with { Refused = true };
            }

            // The order leaves the totals under its old state and comes back under the new one.
            var counted = !CountedLater(orderId);
            // The subtraction must run before the UPDATE, while the row still holds its old state.
            // The flag is read once so that the -1 here and the +1 below happen together or not at
            // all; one without the other would leave the totals off by an order.
            if (counted)
            {
                await AddTotalsAsync(connection, transaction, "o.id = @id", -1, cancellationToken, ("id", orderId)).ConfigureAwait(false);
            }

            var next = await NextChangeAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction,
                "UPDATE orders SET status = @status, status_at = @at, carrier = @carrier, tracking_no = @tracking, change_no = @change WHERE id = @id",
                cancellationToken, ("status", move.Status), ("at", at), ("carrier", carrier), ("tracking", tracking), ("change", next), ("id", orderId))
                .ConfigureAwait(false);
            if (counted)
            {
                await AddTotalsAsync(connection, transaction, "o.id = @id", 1, cancellationToken, ("id", orderId)).ConfigureAwait(false);
            }

            await RecordChangeAsync(connection, transaction, orderId, "status", move.Status, at, cancellationToken).ConfigureAwait(false);
            var done = new StatusChange(true, o.Number, o.Name, o.Email) { Carrier = carrier, TrackingNumber = tracking };
            // The customer's mail is kept with the change itself: both are committed or neither.
            if (mailFor?.Invoke(done) is { } mail)
            {
                // Only the row is written here. The event waits until after the commit, as a
                // listener woken now could look before the mail is visible.
                await InsertMailAsync(connection, transaction, mail.To, mail.Subject, mail.Body, cancellationToken).ConfigureAwait(false);
                done = done with { MailQueued = true };
            }

            return (StatusChange?)done;
        }, cancellationToken).ConfigureAwait(false);
        // Reached only once the transaction is done; refused, unknown and mail-less moves wake
        // nobody.
        if (result is { MailQueued: true })
        {
            RaiseMailQueued();
        }

        return result;
    }

    /// <summary>
    /// With no expected mark nothing can be refused, so false means only that the order was not
    /// found. True also covers an order that already had the mark.
    /// </summary>
    public async Task<bool> SetOrderPaidAsync(int orderId, bool paid, CancellationToken cancellationToken) =>
        await SetOrderPaidAsync(orderId, paid, null, cancellationToken).ConfigureAwait(false) != PaidChange.NoSuchOrder;

    /// <summary>
    /// expected is the mark the caller was shown; null sets the mark without that check. A mismatch
    /// is refused even when the stored mark equals the wanted one: expected false, stored 1 and
    /// paid true gives Refused.
    /// </summary>
    public Task<PaidChange> SetOrderPaidAsync(int orderId, bool paid, bool? expected, CancellationToken cancellationToken)
    {
        var at = Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        var mark = paid ? 1 : 0;
        return WriteOrderChangeAsync(async (connection, transaction) =>
        {
            var stored = await ScalarAsync(connection, transaction, "SELECT o.paid FROM orders o WHERE o.id = @id" + LockOrder, cancellationToken,
                ("id", orderId)).ConfigureAwait(false);
            // A missing row comes back as null and a NULL column as DBNull; both are answered as
            // no such order.
            if (stored is null or DBNull)
            {
                return PaidChange.NoSuchOrder;
            }

            var was = Convert.ToInt64(stored, CultureInfo.InvariantCulture) != 0;
            if (expected is { } shown && shown != was)
            {
                return PaidChange.Refused;
            }

            // Only a real change is recorded; the mark it already has is kept with its time.
            if (was != paid)
            {
                // Taken only on a real change, so repeating a mark does not send the order through
                // the feed again.
                var change = await NextChangeAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, "UPDATE orders SET paid = @paid, paid_at = @at, change_no = @change WHERE id = @id",
                    cancellationToken, ("paid", mark), ("at", at), ("change", change), ("id", orderId)).ConfigureAwait(false);
                await RecordChangeAsync(connection, transaction, orderId, "paid", mark.ToString(CultureInfo.InvariantCulture), at, cancellationToken)
                    .ConfigureAwait(false);
            }

            return PaidChange.Set;
        }, cancellationToken);
    }

    public Task<long> LatestChangeAsync(CancellationToken cancellationToken) => dialect.LatestChangeAsync(cancellationToken);

    /// <summary>
    /// Null means the feed may read up to the counter; a value is the highest change number it may
    /// hand out.
    /// </summary>
    private Task<long?> ChangeHorizonAsync(CancellationToken cancellationToken) => dialect.ChangeHorizonAsync(cancellationToken);

    // One statement, so the page and the highest number come from one snapshot. Each side of the union reads at most
    // `limit` entries by its change number index; the page is the first `limit` of both.
    public async IAsyncEnumerable<OrderChangeRow> ReadOrderChangesAsync(long after, int limit, [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // The bound is exclusive, so a reader passes the last number it has handled, or 0 to
        // start. As this is an iterator, both checks throw at the first step of the enumeration,
        // not at the call.
        ArgumentOutOfRangeException.ThrowIfNegative(after);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        var horizon = await ChangeHorizonAsync(cancellationToken).ConfigureAwait(false);
        // With after 100 and horizon 120, both tables are read for 101 to 120 and the reported
        // highest is 120, not the counter. Later numbers are left for a later read, so a reader
        // does not take itself to be past them.
        var upTo = horizon is null ? "" : " AND change_no <= @upto";
        var highest = horizon is null ? "order_change_counter h" : "(SELECT CAST(@upto AS BIGINT) AS n) h";
        // Puts the table's alias before each field, so "id, status" becomes "o.id, o.status". It
        // relies on the exact ", " separator and on plain column names in the list.
        var o = string.Join(", ", OrderFields.Split(", ").Select(f => "o." + f));
        // With limit 2, orders changed at 5 and 9 and deletions at 6 and 7, the page is 5 and 6;
        // the next read, after 6, gives 7 and 9. The limit counts changes, not rows: an order with
        // three lines comes as three rows, one without lines as a single row. The join on 1 = 1
        // keeps the highest number in the result even when the page is empty.
        var rows = StreamAsync(
            "WITH page AS (" +
            $"SELECT id, change_no, 0 AS gone FROM (SELECT id, change_no FROM orders WHERE change_no > @after{upTo} ORDER BY change_no LIMIT @limit) a " +
            "UNION ALL " +
            $"SELECT order_id, change_no, 1 FROM (SELECT order_id, change_no FROM deleted_orders WHERE change_no > @after{upTo} ORDER BY change_no LIMIT @limit) b), " +
            "top_page AS (SELECT id, change_no, gone FROM page ORDER BY change_no LIMIT @limit) " +
            $"SELECT h.n, t.change_no, t.id, t.gone, {o}, l.product_code, l.quantity " +
            $"FROM {highest} LEFT JOIN top_page t ON 1 = 1 " +
            "LEFT JOIN orders o ON t.gone = 0 AND o.id = t.id LEFT JOIN order_lines l ON l.order_id = o.id " +
            "ORDER BY t.change_no, l.line_no",
            ReadChangeRow, cancellationToken, ("after", after), ("limit", limit), ("upto", horizon ?? 0));
        await foreach (var row in rows.ConfigureAwait(false))
        {
            yield return row;
        }
    }

    /// <summary>
    /// The reader is opened for sequential access, so the columns must be read in rising order;
    /// keep this in step with the SELECT list.
    /// </summary>
    private static OrderChangeRow ReadChangeRow(DbDataReader r)
    {
        var highest = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture);
        // No change in the page: the row carries only the highest number, with 0 for change and
        // id.
        if (r.IsDBNull(1))
        {
            return new OrderChangeRow(highest, 0, 0, null, null);
        }

        var change = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        var id = Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture);
        var gone = Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture) != 0;
        // A deletion joins no order, so its fields are all NULL. The caller gets the number and id
        // with a null order.
        if (gone || r.IsDBNull(4))
        {
            return new OrderChangeRow(highest, change, id, null, null);
        }

        var order = ReadOrder(r, 4);
        // The line follows four leading columns and the order's fields: with 20 fields, the code
        // is column 24 and the quantity 25. OrderFieldCount must therefore match OrderFields.
        var line = r.IsDBNull(4 + OrderFieldCount) ? null : new OrderLine(r.GetInt32(4 + OrderFieldCount), r.GetInt32(5 + OrderFieldCount));
        return new OrderChangeRow(highest, change, id, order, line);
    }

    public IAsyncEnumerable<StoredOrder> ReadOrdersAsync(CancellationToken cancellationToken) =>
        StreamAsync(OrderColumns + " FROM orders ORDER BY id", ReadOrder, cancellationToken);

    /// <summary>
    /// Sorted by order id like ReadOrdersAsync, so a caller can walk both streams in step. Each has
    /// its own connection, so a write between them may show in one and not in the other.
    /// </summary>
    public IAsyncEnumerable<StoredOrderLine> ReadOrderLinesAsync(CancellationToken cancellationToken) =>
        StreamAsync("SELECT order_id, product_code, quantity FROM order_lines ORDER BY order_id, line_no",
            r => new StoredOrderLine(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), cancellationToken);

    // Rows handed on as the database gives them; the connection is held until the caller has taken the last.
    private async IAsyncEnumerable<T> StreamAsync<T>(string sql, Func<DbDataReader, T> read, [EnumeratorCancellation] CancellationToken cancellationToken,
        params (string Name, object Value)[] parameters)
    {
        // Opened at the first step of the enumeration. Leaving the loop early disposes reader,
        // command and connection, in that order.
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, null, sql, parameters);
        // Sequential access avoids buffering whole rows, and obliges every read function passed in
        // to take its columns from left to right.
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            yield return read(reader);
        }
    }
}
