/*
 * Handles three form commands on orders: moving an order to another state, setting its payment
 * mark, and listing the orders stored under one customer number. Each handler checks the form
 * before it touches the store, and on every path writes one log line and then sends one answer.
 * "0" covers both a malformed request and nothing found, so only the log tells them apart;
 * ChangedElsewhere reports a change the store refused. Whether a change applies is decided in the
 * store: the handlers pass on the old value the client sent, if any, and translate the result.
 */
using System.Globalization;
using System.Text;
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// Order states, payment marks and the customer's own orders.
public static partial class CommandEndpoint
{
    /// <summary>
    /// The same format as OrderForm.DateFormat, so change times and order dates in a row read
    /// alike.
    /// </summary>
    internal const string ChangeTimeFormat = Rows.DateFormat;

    // The extra fields of an order row, after the ones the described app reads: paid mark, time of the
    // last state change, time of the last payment mark (server local time, empty when never changed).
    internal static RowWriter AppendMarks(RowWriter text, StoredOrder o, TimeZoneInfo zone) =>
        text.Field(o.Paid ? 1 : 0).Field(LocalTime(o.StatusAt, zone)).Field(LocalTime(o.PaidAt, zone));

    // In the zone of the server's clock, the one new orders are dated in.
    internal static string LocalTime(string stored, TimeZoneInfo zone) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
            ? TimeZoneInfo.ConvertTime(at, zone).ToString(ChangeTimeFormat, CultureInfo.InvariantCulture)
            : "";

    private static TimeZoneInfo LocalZone(HttpContext context) => context.RequestServices.GetRequiredService<TimeProvider>().LocalTimeZone;

    /// <summary>
    /// One to 128 ASCII letters or digits, the same 128 that FieldLimits allows the field.
    /// OrderForm.TryRead uses this check too, but there a malformed number is dropped and the order
    /// kept, while the list command answers "0".
    /// </summary>
    internal static bool IsCustomerId(string id) => id.Length is > 0 and <= 128 && id.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// NumberStyles.None takes digits only: "12" is read, while "-1", " 12", an absent field and
    /// anything above 2147483647 fail. A field sent twice is joined as "1,2" and fails as well.
    /// </summary>
    private static bool TryReadOrderId(IFormCollection form, out int id) =>
        int.TryParse(form[FormFields.OrderId].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out id);

    // The answer to a move another device made first, or one the forward-only rule does not allow.
    internal const string ChangedElsewhere = OrderChangeFeed.ChangedElsewhere;

    private static async Task SetOrderStatusAsync(HttpContext context, IFormCollection form, IOrderStore store, MailOutbox mail, ILogger log)
    {
        var status = form[FormFields.Status].ToString();
        if (!TryReadOrderId(form, out var id) || !OrderStates.IsKnown(status))
        {
            // When both fields are wrong, the log names the state, not the number.
            LogCommand(log, ServerCommands.SetStatus, "0", OrderStates.IsKnown(status) ? "malformed siparisID" : "unknown siparisDurum");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        // Null means the client did not send the field, "" that it sent it empty. Carrier and
        // tracking number go through ListText.Field because the customer's list later writes them
        // as row fields. The old state is passed on as sent.
        var move = new StatusMove(id, status, Given(form, FormFields.OldStatus), Given(form, FormFields.Carrier) is { } c ? ListText.Field(c).Trim() : null,
            Given(form, FormFields.TrackingNumber) is { } t ? ListText.Field(t).Trim() : null);
        // Fetched before the store call because the callback below needs it while the move is
        // under way. That call takes CancellationToken.None, so a client that hangs up does not
        // cancel a move already begun.
        var carriers = context.RequestServices.GetRequiredService<CargoCarriers>();
        // The customer's mail about a real move is queued in the move's own transaction.
        var change = await store.SetOrderStatusAsync(move,
            found => status != OrderStates.New && found.CustomerEmail is { Length: > 0 } email
                ? mail.Compose(email, StatusMailSubject(found.OrderNumber, status), StatusMailBody(found, status, carriers))
                : null,
            CancellationToken.None).ConfigureAwait(false);
        var order = "order " + id.ToString(CultureInfo.InvariantCulture);
        if (change is null)
        {
            LogCommand(log, ServerCommands.SetStatus, "0", order + ": no such order");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        // Answered differently from "0", so the client can tell a refused move from an unknown
        // order.
        if (change.Refused)
        {
            // The old state is the client's own text and goes through Printable; the new one has
            // already passed IsKnown.
            LogCommand(log, ServerCommands.SetStatus, ChangedElsewhere, order + " to " + status + " refused: "
                + (move.OldStatus is { } old ? "eskiDurum " + Printable(old) + ", " : "") + "not a forward move from the stored state");
            await AnswerAsync(context, ChangedElsewhere).ConfigureAwait(false);
            return;
        }

        // An order already in the requested state also gets "1", so sending the same move again is
        // not an error. Tracking counts as sent even when its fields were empty, and is logged as
        // kept only for a move to Shipped.
        LogCommand(log, ServerCommands.SetStatus, "1", order + (change.Changed ? " now " + status : " already " + status)
            + (move.Carrier is not null || move.TrackingNumber is not null ? status == OrderStates.Shipped ? ", tracking kept" : ", tracking ignored" : "")
            + (change.MailQueued ? ", customer mail queued" : ""));
        await AnswerAsync(context, "1").ConfigureAwait(false);
    }

    // A field the client sent, empty or not; null when it sent none.
    private static string? Given(IFormCollection form, string name) => form.TryGetValue(name, out var value) && value.Count > 0 ? value.ToString() : null;

    internal static string StatusMailSubject(string orderNumber, string status) =>
        orderNumber + " nolu siparişinizin durumu: " + OrderStates.MailName(status);

    /// <summary>
    /// Carrier and tracking number come from the store's StatusChange, not from the request.
    /// </summary>
    internal static string StatusMailBody(StatusChange change, string status, CargoCarriers carriers)
    {
        ArgumentNullException.ThrowIfNull(change);
        ArgumentNullException.ThrowIfNull(carriers);
        var tracking = "";
        // One of the two is enough. With only the number "123" the block has no carrier line, and
        // the link line appears only when TrackingLink returns one.
        if (status == OrderStates.Shipped && (change.Carrier.Length > 0 || change.TrackingNumber.Length > 0))
        {
            tracking = (change.Carrier.Length > 0 ? "Kargo firması: " + change.Carrier + "\n" : "")
                + (change.TrackingNumber.Length > 0 ? "Takip numarası: " + change.TrackingNumber + "\n" : "")
                + (carriers.TrackingLink(change.Carrier, change.TrackingNumber) is { } link ? "Kargonuzu buradan takip edebilirsiniz: " + link + "\n" : "")
                + "\n";
        }

        // The tracking block ends in its own blank line and gets one in front here; without it,
        // the closing text follows the state sentence directly.
        return "Merhaba " + change.CustomerName + ",\n\n" + change.OrderNumber + " nolu siparişinizin durumu \"" + OrderStates.MailName(status)
            + "\" olarak güncellendi.\n" + (tracking.Length > 0 ? "\n" + tracking : "")
            + "Siparişlerinizi uygulamada \"Siparişlerim\" bölümünden takip edebilirsiniz.\n\n"
            + "Bizi tercih ettiğiniz için teşekkür ederiz.\nLunetra\nBağımsız Velmora Girişimci Uygulaması";
    }

    private static async Task SetOrderPaidAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log)
    {
        var mark = form[FormFields.Paid].ToString();
        var shown = Given(form, FormFields.OldPaid);
        // An absent eskiOdendi is accepted, but one sent empty is not null and is rejected as
        // malformed.
        if (!TryReadOrderId(form, out var id) || mark is not ("1" or "0") || shown is not (null or "1" or "0"))
        {
            LogCommand(log, ServerCommands.SetPaid, "0", mark is not ("1" or "0") ? "odendi is not 1 or 0"
                : shown is not (null or "1" or "0") ? "eskiOdendi is not 1 or 0" : "malformed siparisID");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        // The old mark has three values: "1" gives true, "0" false, absent null. With odendi "1"
        // and eskiOdendi "0", an order already marked paid is refused and left unchanged.
        var result = await store.SetOrderPaidAsync(id, mark == "1", shown is null ? null : shown == "1", CancellationToken.None).ConfigureAwait(false);
        var answer = result switch
        {
            PaidChange.Set => "1",
            PaidChange.Refused => ChangedElsewhere,
            _ => "0",
        };
        LogCommand(log, ServerCommands.SetPaid, answer, "order " + id.ToString(CultureInfo.InvariantCulture) + result switch
        {
            PaidChange.Set => mark == "1" ? " paid" : " not paid",
            PaidChange.Refused => ": eskiOdendi is not the stored mark, nothing changed",
            _ => ": no such order",
        });
        await AnswerAsync(context, answer).ConfigureAwait(false);
    }

    // The customer number is the secret that guards the list: only orders that carry exactly it are listed.
    private static async Task ListCustomerOrdersAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log, CancellationToken ct)
    {
        var customer = form[FormFields.CustomerId].ToString();
        if (!IsCustomerId(customer))
        {
            // The customer number itself is kept out of the log lines here, since knowing it is
            // enough to read the list.
            LogCommand(log, ServerCommands.MyOrders, "0", "malformed musteriID");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        var orders = await store.ListCustomerOrdersAsync(customer, ct).ConfigureAwait(false);
        if (orders.Count == 0)
        {
            LogCommand(log, ServerCommands.MyOrders, "0", "no orders");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        var zone = LocalZone(context);
        var carriers = context.RequestServices.GetRequiredService<CargoCarriers>();
        // A store that does not implement ICustomerOrderLines still gets its orders listed, only
        // with no lines in the last field.
        var lines = store is ICustomerOrderLines source
            ? await source.ListCustomerOrderLinesAsync(customer, ct).ConfigureAwait(false)
            : [];
        // A lookup gives an empty sequence for an order without lines, where a dictionary would
        // throw.
        var byOrder = lines.ToLookup(l => l.OrderId);
        var text = new RowWriter(orders.Count * 64);
        foreach (var o in orders)
        {
            // Clients read fields by position, so these five keep their order and anything new
            // goes after the existing fields.
            text.Field(o.OrderNumber).Field(o.Date).Field(o.Total).Field(o.PaymentMethod).Field(o.Status);
            // The shipment after the described fields: carrier, number, and the carrier's tracking page when it is known;
            // then the order's lines, so that her device can order them again.
            AppendMarks(text, o, zone).Field(o.Carrier).Field(o.TrackingNumber).Field(carriers.TrackingLink(o.Carrier, o.TrackingNumber))
                .Field(OrderLineField.Write(byOrder[o.Id].Select(l => new OrderedLine(l.ProductCode, l.Quantity, l.Name)))).EndRow();
        }

        LogCommand(log, ServerCommands.MyOrders, "list", orders.Count.ToString(CultureInfo.InvariantCulture) + " orders");
        await AnswerAsync(context, text.ToString()).ConfigureAwait(false);
    }
}
