using Lunetra.App.platform.Notifications;
using Lunetra.App.server;

namespace Lunetra.App.orders;

/// <summary>
/// The owner device's side of the orders beside the described inbox: it opens and syncs the order book, keeps
/// the one long wait for new orders and changes, announces new orders and shows their count on the side menu.
/// </summary>
/// <param name="host">Runs the syncs, the wait and the fetches as routines.</param>
/// <param name="services">The app's services and settings as they stand (the start may replace the settings).</param>
/// <param name="serverUrl">The order server's command address as it stands.</param>
/// <param name="lastSeen">The inbox's last-seen order ID, or null before its first visit.</param>
public sealed class OrderDesk(Behaviour host, Func<AppServices> services, Func<string> serverUrl, Func<int?> lastSeen)
{
    public const string NotificationTitle = "Yeni sipariş";

    public OrderBook? Book { get; private set; }

    public OrderBookSync? BookSync { get; private set; }

    private OrderAlerts? bookAlerts;

    /// <summary>The owner's long wait for new orders and changes, once started.</summary>
    public OrderWait? Wait { get; private set; }

    /// <summary>The highest order ID this device knows of; the wait asks the server for anything newer.</summary>
    public int KnownId { get; private set; }

    /// <summary>Orders that arrived since the owner last looked, as the orders entry shows them.</summary>
    public int NewCount { get; private set; }

    // The count on the orders entry of the side menu and its dot on the menu button, placed by the scene.
    public GameObject Badge { get; set; } = null!;
    public Label BadgeCount { get; set; } = null!;
    public GameObject MenuDot { get; set; } = null!;

    /// <summary>Raised after a sync that changed the book, for the screens that show it.</summary>
    public event Action? BookChanged;

    // What the open wait asked: for changes after the book's number, or for an order above the known ID.
    private (bool Changes, long Change, int Id) asked;

    /// <summary>True once the server answered the change feed: the owner's screens then read the book.</summary>
    public bool BookInUse => Book is not null && BookSync is { Feed: ChangeFeed.Present };

    /// <summary>True while the book may serve (the feed is there or not yet asked about).</summary>
    public bool BookMayServe => Book is not null && BookSync is { Feed: not ChangeFeed.Absent };

    /// <summary>On the owner's device: opens the book (once) and syncs it.</summary>
    public void OpenBook()
    {
        var s = services();
        if (Book is not null || s.OrderBookStore is not { } store || s.Settings.OwnerServerKey.Length == 0)
        {
            return;
        }
        Book = new OrderBook(store);
        // A large book is read while the first frames run; the first sync waits for it.
        Book.OpenInBackground();
        BookSync = new OrderBookSync(Book, host, from => sunucu.sahip_adrese(serverUrl(), ServerCommands.OrderChanges,
            (FormFields.LastChange, from.ToString(CultureInfo.InvariantCulture))), Debug.Log);
        bookAlerts = new OrderAlerts(Book);
        BookSync.Synced += BookSynced;
        BookSync.Request();
    }

    /// <summary>The device is no longer the owner's: the book is closed (its file stays for a later owner start).</summary>
    public void CloseBook()
    {
        if (BookSync is not null)
        {
            BookSync.Synced -= BookSynced;
        }
        services().OrderBookStore?.Dispose();
        Book = null;
        BookSync = null;
        bookAlerts = null;
    }

    /// <summary>Syncs the book now (a screen opened, "Yenile"); yield it to wait.</summary>
    public Coroutine? SyncBook() => BookMayServe ? BookSync!.Request() : null;

    private void BookSynced(OrderBookSyncResult result)
    {
        var book = Book!;
        KnownId = Math.Max(KnownId, book.HighestId);
        if (services().Settings.OrderAlerts && bookAlerts!.Take(result, lastSeen()) is { } a)
        {
            Notify(a.Body, a.NewestId);
        }
        ShowCount(book.Unseen);
        if (result.Changed)
        {
            BookChanged?.Invoke();
        }
    }

    /// <summary>The owner looked at her orders: nothing waits on the badge any more.</summary>
    public void OrdersSeen()
    {
        Book?.MarkAllSeen();
        ShowCount(0);
    }

    /// <summary>The inbox has fetched these orders: they count as seen, and the wait goes on above the highest.</summary>
    public void InboxFetched(IEnumerable<siparislertablosu> orders)
    {
        ArgumentNullException.ThrowIfNull(orders);
        foreach (var s in orders)
        {
            KnownId = Math.Max(KnownId, serverdeneme.siparis_numarasi(s.siparisID) ?? 0);
        }
        OrdersSeen();
    }

    /// <summary>On the owner's device: keeps one wait for a new order open from now on (once, however often called).</summary>
    public void StartAlerts()
    {
        var settings = services().Settings;
        if (Wait is { Running: true } || !settings.OrderAlerts || settings.OwnerServerKey.Length == 0)
        {
            return;
        }
        KnownId = Math.Max(lastSeen() ?? 0, Book?.HighestId ?? 0);
        Wait ??= new OrderWait(host, WaitRequest, WaitAnswered, Debug.Log);
        Wait.Start();
    }

    /// <summary>The device is no longer the owner's: no more waits, no count.</summary>
    public void StopAlerts()
    {
        Wait?.Stop();
        ShowCount(0);
    }

    public void ShowCount(int count)
    {
        NewCount = count;
        BadgeCount.Text = count > 99 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
        Badge.SetActive(count > 0);
        MenuDot.SetActive(count > 0);
    }

    /// <summary>
    /// The next wait: with the book in use, for any change after the book's (another device's moves included),
    /// answered with a change number; without it, for an order above the highest known ID.
    /// </summary>
    private WebRequest WaitRequest()
    {
        asked = (BookInUse, Book?.Change ?? 0, KnownId);
        var field = asked.Changes
            ? (FormFields.LastChange, asked.Change.ToString(CultureInfo.InvariantCulture))
            : (FormFields.LastOrderId, asked.Id.ToString(CultureInfo.InvariantCulture));
        return sunucu.sahip_adrese(serverUrl(), ServerCommands.WaitForOrder, field);
    }

    /// <summary>What an answered wait brings: every answer syncs the book; without the book, a higher ID fetches the list.</summary>
    private IEnumerator WaitAnswered(WebRequest request, OrderWaitOutcome outcome)
    {
        var newest = WaitAnswer(serverdeneme.sahip_cevabi(request));
        outcome.Answered = newest is not null;
        if (newest is { } answered && BookMayServe)
        {
            yield return BookSync!.Request();
            if (BookInUse)
            {
                // Against what the device knew when it asked: a sync that ran meanwhile does not make the answer old news.
                outcome.New = Book!.Change != asked.Change || (!asked.Changes && answered > asked.Id);
                if (!asked.Changes)
                {
                    KnownId = Math.Max(KnownId, answered);
                }
            }
        }
        if (!BookInUse && newest is { } id && id > KnownId)
        {
            var before = KnownId;
            KnownId = id;
            outcome.New = true;
            host.StartCoroutine(FetchNewOrders(before, id));
        }
    }

    /// <summary>The highest order ID as the server answers it: plain decimal digits, nothing else.</summary>
    internal static int? WaitAnswer(string answer) =>
        answer.Length is > 0 and <= 10 && int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Fetches the orders to tell the owner who ordered and what the count is now; the inbox's own lists stay as they are.</summary>
    private IEnumerator FetchNewOrders(int before, int newest)
    {
        var request = sunucu.sahip_adrese(serverUrl(), ServerCommands.Orders);
        yield return request.Send();
        var now = OrderRows(serverdeneme.sahip_cevabi(request));
        var fresh = now.Where(s => (serverdeneme.siparis_numarasi(s.siparisID) ?? 0) > before)
            .OrderByDescending(s => serverdeneme.siparis_numarasi(s.siparisID) ?? 0).ToList();
        if (fresh.Count == 0)
        {
            // The list could not be read (or the order is gone already): the owner still learns that one came.
            ShowCount(NewCount + 1);
            Notify("Yeni bir sipariş geldi.", newest);
            yield break;
        }
        // Counted as the inbox counts: every order above the last-seen ID, all of them before the first visit.
        var seen = lastSeen();
        ShowCount(now.Count(s => seen is not { } last || (serverdeneme.siparis_numarasi(s.siparisID) ?? 0) > last));
        var first = fresh[0];
        var body = PlainText(first.gon_adsoyad) + " — " + PlainText(first.siparis_toplam) + " TL";
        if (fresh.Count > 1)
        {
            body += "\nve " + (fresh.Count - 1).ToString(CultureInfo.InvariantCulture) + " sipariş daha";
        }
        Notify(body, serverdeneme.siparis_numarasi(first.siparisID) ?? newest);
    }

    private void Notify(string body, int id)
    {
        // Only the order ID reaches the log: the notification itself carries the customer's name.
        var which = id.ToString(CultureInfo.InvariantCulture);
        var notifier = services().Notifier;
        if (notifier is null)
        {
            Debug.Log(NotificationTitle + " " + which + ": masaüstü bildirimi yok.");
            return;
        }
        notifier.Notify(NotificationTitle, body, (outcome, why) =>
        {
            if (outcome != NotificationOutcome.Shown)
            {
                Debug.Log(NotificationTitle + " " + which + ": masaüstü bildirimi gösterilemedi (" + serverdeneme.tek_satir(why) + ").");
            }
        });
    }

    /// <summary>The order rows of an inbox answer, read apart from the inbox's class-wide lists.</summary>
    private static List<siparislertablosu> OrderRows(string answer)
    {
        var rows = new List<siparislertablosu>();
        if (answer.Length == 0 || answer == "0")
        {
            return rows;
        }
        foreach (var row in serverdeneme.satirlara_bol(answer))
        {
            var f = row.Split(Rows.FieldSeparator);
            if (f.Length >= 9 && serverdeneme.siparis_numarasi(f[0]) is not null)
            {
                rows.Add(new siparislertablosu(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], [], f[8]));
            }
        }
        return rows;
    }

    /// <summary>Fields arrive with a look-alike for "@" (the server's field separator); a notification shows the plain sign.</summary>
    internal static string PlainText(string text) => text.Replace(Rows.SeparatorStandIn, Rows.FieldSeparator);
}
