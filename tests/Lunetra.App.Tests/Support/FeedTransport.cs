/*
 * Answers the app's posts from an in-memory order store, so tests can drive the change feed
 * without a network. SendAsync parses the form, notes it in Posts and dispatches on komut; tests
 * also alter the store directly through Add, SetStatus and Delete. Each alteration takes the next
 * value of one shared counter, stamps the order or deletion with it and then calls Wake, which
 * ends the held waits. Changes then hands out, page by page, what came after a given number.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Web;
using Lunetra.Protocol;
using Microsoft.AspNetCore.WebUtilities;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// An order server with the change feed, in process: orders with change numbers, the feed in pages, state and
/// payment moves that check the shown value, deletions, and a wait that holds until a change or until the
/// client gives it up. Every post is noted with the game time it was sent at.
/// </summary>
internal sealed class FeedTransport : IWebTransport
{
    /// <summary>
    /// Guards the store, the counter and the waits. The thread that holds a Lock may enter it
    /// again, which Move and Remove need: they run under it from SendAsync and call SetStatus and
    /// Delete, which take it once more.
    /// </summary>
    private readonly Lock gate = new();
    private readonly SortedDictionary<int, Order> orders = [];
    /// <summary>
    /// Order id to the change number of its deletion. The order itself leaves the store, so without
    /// this entry the feed could not report the removal.
    /// </summary>
    private readonly Dictionary<int, long> deleted = [];
    private readonly List<TaskCompletionSource<WebResponse>> waits = [];
    private long change;
    private int nextId = 1;

    public sealed record Order(int Id, string Date, string Payment, string Number, string Name, string Total, string Status, string Paid,
        (int Product, int Quantity)[] Lines, long Change);

    public int PageSize { get; set; } = OrderChangeFeed.PageSize;

    /// <summary>When true the server answers every wait at once with a higher change number, as a broken one might.</summary>
    public bool WaitAnswersAtOnce { get; set; }

    public ConcurrentQueue<(float Time, string Komut, IReadOnlyDictionary<string, string> Form)> Posts { get; } = new();

    public int Count(string komut) => Posts.Count(p => p.Komut == komut);

    public Order Get(int id)
    {
        lock (gate)
        {
            return orders[id];
        }
    }

    public int Add(string name, string date = "2026-12-23 09:15", string status = OrderStates.New, string payment = "Kapıda Ödeme",
        params (int Product, int Quantity)[] lines)
    {
        lock (gate)
        {
            var id = nextId++;
            orders[id] = new Order(id, date, payment, "N-" + id.ToString(CultureInfo.InvariantCulture), name, "89.80", status, "0",
                lines.Length == 0 ? [(1, 1)] : lines, ++change);
            Wake();
            return id;
        }
    }

    /// <summary>Another device's move, straight in the store.</summary>
    public void SetStatus(int id, string status)
    {
        lock (gate)
        {
            orders[id] = orders[id] with { Status = status, Change = ++change };
            Wake();
        }
    }

    public void Delete(int id)
    {
        lock (gate)
        {
            orders.Remove(id);
            deleted[id] = ++change;
            Wake();
        }
    }

    public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
    {
        var form = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(request.Body ?? []))
            .ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
        var komut = form.GetValueOrDefault("komut", "");
        Posts.Enqueue((Player.Current.Time, komut, form));
        // A held wait returns its unfinished task from here, so the lock is free again while the
        // client waits.
        lock (gate)
        {
            return komut switch
            {
                ServerCommands.OrderChanges => Task.FromResult(Text(Changes(long.Parse(form[FormFields.LastChange], CultureInfo.InvariantCulture)))),
                ServerCommands.SetStatus => Task.FromResult(Text(Move(form))),
                ServerCommands.SetPaid => Task.FromResult(Text(Pay(form))),
                ServerCommands.DeleteOrder => Task.FromResult(Text(Remove(form))),
                ServerCommands.WaitForOrder => Wait(form, cancellationToken),
                _ => Task.FromResult(new WebResponse(400, [], "HTTP/1.1 400")),
            };
        }
    }

    private static WebResponse Text(string body) => new(200, Encoding.UTF8.GetBytes(body), null);

    private string Changes(long after)
    {
        // Orders and deletions merge into one list by change number. An order altered twice
        // appears once, under its latest number and with its present values.
        var entries = orders.Values.Select(o => (o.Change, Id: o.Id, Deleted: false))
            .Concat(deleted.Select(d => (Change: d.Value, Id: d.Key, Deleted: true)))
            .Where(e => e.Change > after).OrderBy(e => e.Change).Take(PageSize).ToList();
        var w = new RowWriter();
        foreach (var e in entries)
        {
            if (e.Deleted)
            {
                OrderChangeFeed.WriteDeleted(w, e.Id, e.Change);
                continue;
            }
            var o = orders[e.Id];
            w.Field(o.Id).Field(o.Date).Field(o.Payment).Field(o.Number).Field(o.Name).Field("05321112233").Field("Moda Cad. 5")
                .Field(o.Total).Field(o.Status).Field(o.Paid).Field("").Field("").Field(o.Change).Field("").Field("").EndRow();
            foreach (var (p, q) in o.Lines)
            {
                OrderChangeFeed.WriteLine(w, o.Id, p, q);
            }
        }
        // A full page ends at its last entry, so the next request carries on there; a shorter one
        // ends at the counter. With PageSize 2 and changes 1, 2, 3, a request after 0 ends at 2,
        // and one after 2 returns change 3 and ends at 3.
        OrderChangeFeed.WriteEnd(w, entries.Count == PageSize ? entries[^1].Change : change);
        return w.ToString();
    }

    // Forward only, and only from the state the device shows.
    private string Move(Dictionary<string, string> form)
    {
        if (!orders.TryGetValue(int.Parse(form[FormFields.OrderId], CultureInfo.InvariantCulture), out var o))
        {
            return "0";
        }
        var to = form[FormFields.Status];
        // Cancelling is open from three states. The other moves need a status text that sorts
        // after the present one, so the forward rule rests on the ordinal order of the codes.
        var allowed = to == OrderStates.Cancelled
            ? o.Status is OrderStates.New or OrderStates.Preparing or OrderStates.Shipped
            : string.CompareOrdinal(to, o.Status) > 0 && to is OrderStates.Preparing or OrderStates.Shipped or OrderStates.Delivered
                && o.Status != OrderStates.Cancelled;
        // The shown status is compared only when the form names one. The answer 2 means a refused
        // move, the 0 above an unknown order.
        if (!allowed || (form.TryGetValue(FormFields.OldStatus, out var shown) && shown != o.Status))
        {
            return "2";
        }
        SetStatus(o.Id, to);
        return "1";
    }

    private string Pay(Dictionary<string, string> form)
    {
        var id = int.Parse(form[FormFields.OrderId], CultureInfo.InvariantCulture);
        if (form.TryGetValue(FormFields.OldPaid, out var shown) && shown != orders[id].Paid)
        {
            return "2";
        }
        orders[id] = orders[id] with { Paid = form[FormFields.Paid], Change = ++change };
        Wake();
        return "1";
    }

    private string Remove(Dictionary<string, string> form)
    {
        var id = int.Parse(form[FormFields.OrderId], CultureInfo.InvariantCulture);
        if (!orders.ContainsKey(id))
        {
            return "0";
        }
        Delete(id);
        return "1";
    }

    private Task<WebResponse> Wait(Dictionary<string, string> form, CancellationToken cancellationToken)
    {
        // -1 marks a form without a last change: such a wait skips the comparison below and is
        // held until the next change.
        var after = form.TryGetValue(FormFields.LastChange, out var s) ? long.Parse(s, CultureInfo.InvariantCulture) : -1;
        if (WaitAnswersAtOnce)
        {
            return Task.FromResult(Text((++change).ToString(CultureInfo.InvariantCulture)));
        }
        if (after >= 0 && change > after)
        {
            return Task.FromResult(Text(change.ToString(CultureInfo.InvariantCulture)));
        }
        // Completed inline, so a wait the client gives up is over before its next frame, as the game clock expects.
        var held = new TaskCompletionSource<WebResponse>();
        cancellationToken.Register(() => held.TrySetException(new TaskCanceledException("Request aborted")));
        // A cancelled wait stays in the list until the next Wake, where TrySetResult finds it
        // finished and does nothing.
        waits.Add(held);
        return held.Task;
    }

    /// <summary>
    /// Call it under the gate and after raising the counter, since the new number is the answer.
    /// </summary>
    private void Wake()
    {
        foreach (var w in waits)
        {
            w.TrySetResult(Text(change.ToString(CultureInfo.InvariantCulture)));
        }
        waits.Clear();
    }
}
