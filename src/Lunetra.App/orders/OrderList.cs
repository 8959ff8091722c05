using Lunetra.App.server;

namespace Lunetra.App.orders;

/// <summary>What the order list needs from the screen it sits on.</summary>
/// <param name="ServerUrl">The order server's command address as it stands.</param>
/// <param name="Send">Sends an owner's request with the running overlay up; yield it.</param>
/// <param name="Failed">True, and said, when the request did not get an answer.</param>
/// <param name="LeaveScreen">Records the screen being left, for the back key (before the list opens from a menu).</param>
/// <param name="ShowScreen">Closes every screen and shows this panel under that screen number.</param>
/// <param name="Screen">The number of the screen on show.</param>
/// <param name="Viewer">The viewer's panel, which also shows an order opened from the list.</param>
/// <param name="Catalogue">The catalogue's first screen, where the back key leaves the list to.</param>
/// <param name="ShowOrder">Fills the viewer's labels and cards for an order.</param>
/// <param name="ShowPosition">Writes the viewer's position and count ("3", "12").</param>
public sealed record OrderListInputs(
    Func<string> ServerUrl,
    Func<WebRequest, IEnumerator> Send,
    Func<WebRequest, bool> Failed,
    Action LeaveScreen,
    Action<GameObject, int> ShowScreen,
    Func<int> Screen,
    Func<GameObject> Viewer,
    Func<GameObject> Catalogue,
    Action<siparislertablosu> ShowOrder,
    Action<string, string> ShowPosition);

/// <summary>
/// "Tüm siparişler": every order newest first, whatever its state, with a search box and state filters;
/// a tap opens the order in the viewer, whose paging then walks the list as filtered. The list fetches
/// on its own, so the inbox's new-order count and its last-seen file stay the inbox's.
/// </summary>
public sealed class OrderList(Behaviour host, OrderDesk desk, OrderListInputs inputs)
{
    /// <summary>The side menu's entry that opens the list.</summary>
    public const string MenuEntry = "menu_tumsiparisler_goster";

    public const int ListScreen = 20;
    public const int ViewerScreen = 21;

    /// <summary>Every order of the book (or of the last list fetch), newest first by date, then by ID.</summary>
    public List<siparislertablosu> All { get; set; } = [];

    /// <summary>Positions in <see cref="All"/> of the orders the search and the filter leave, in list order.</summary>
    public List<int> Found { get; } = [];

    /// <summary>The order the viewer shows when it was opened from the list; null while it pages through the queue.</summary>
    public siparislertablosu? Opened { get; private set; }

    /// <summary>The found orders as they were when the viewer was opened from the list; its paging walks them.</summary>
    public OrderWalk? Walk { get; private set; }

    /// <summary>Set when the found orders changed: the list view rebinds its rows and goes back to the top.</summary>
    public bool RebindAsked { get; set; }

    /// <summary>Set with <see cref="RebindAsked"/> when only arriving orders changed the list: the rows stay where the owner scrolled them.</summary>
    public bool KeepPlace { get; set; }

    private readonly siparisaramasi index = new();

    // A row's tap, run on the controller's next tick.
    private int? openAsked;

    // The list's controls, placed by the scene.
    public GameObject Panel { get; set; } = null!;
    public InputField Search { get; set; } = null!;
    public Label Count { get; set; } = null!;

    /// <summary>The line shown in the list's place when nothing is there to show.</summary>
    public Label? Empty { get; set; }

    /// <summary>The filter chips: the filter each sets, its background and caption.</summary>
    public List<(string Filter, Image Back, Label Caption)> FilterChips { get; set; } = [];

    /// <summary>The state filter: "" for all, a state, or unpaid transfers.</summary>
    public string Filter { get; private set; } = "";

    public bool Loading { get; set; }

    /// <summary>A row of the list was tapped: which found order, opened on the next tick.</summary>
    public void AskOpen(int k) => openAsked = k;

    /// <summary>The list's requests, handled in the controller's per-frame routine.</summary>
    public void RunRequests()
    {
        if (openAsked is { } k)
        {
            openAsked = null;
            Open(k);
        }
    }

    public void Show()
    {
        inputs.LeaveScreen();
        inputs.ShowScreen(Panel, ListScreen);
        Opened = null;
        Walk = null;
        desk.OrdersSeen();
        if (desk.BookInUse)
        {
            All = desk.Book!.NewestFirst;
        }
        SelectFilter(Filter);
        Refresh();
    }

    /// <summary>A sync changed the book: the open list takes the orders in, the list's viewer shows its order as it now stands.</summary>
    public void ShowBookChanges()
    {
        var book = desk.Book!;
        All = book.NewestFirst;
        if (Opened is { } shown && book.Find(shown.siparisID) is { } now)
        {
            Opened = now;
        }
        if (Panel.ActiveSelf)
        {
            // The open list takes new orders in as they arrive, search, filter and scroll place kept.
            Refilter();
            KeepPlace = true;
        }
        else if (inputs.Screen() == ViewerScreen && inputs.Viewer().ActiveSelf)
        {
            ShowOpened();
        }
    }

    /// <summary>Fetches the list again where it stands, search and filter kept (the list's own button).</summary>
    public void Refresh()
    {
        if (!Loading)
        {
            host.StartCoroutine(Load());
        }
    }

    private IEnumerator Load()
    {
        if (desk.BookMayServe)
        {
            // The book is synced and the list redrawn from it; the whole lists only without the feed.
            var empty = !desk.BookInUse || desk.Book!.Count == 0;
            Loading = empty;
            if (empty)
            {
                Count.Text = "Yükleniyor…";
            }
            yield return desk.BookSync!.Request();
            if (desk.BookInUse)
            {
                Loading = false;
                if (desk.BookSync.Last is not { Answered: true } && desk.Book!.Count == 0)
                {
                    Count.Text = "Siparişler alınamadı.";
                    yield break;
                }
                All = desk.Book!.NewestFirst;
                Refilter();
                yield break;
            }
        }
        Loading = true;
        Count.Text = "Yükleniyor…";
        var request = sunucu.sahip_adrese(inputs.ServerUrl(), ServerCommands.Orders);
        yield return inputs.Send(request);
        var answer = serverdeneme.sahip_cevabi(request);
        if (answer.Length == 0)
        {
            inputs.Failed(request);
            Loading = false;
            Count.Text = "Siparişler alınamadı.";
            yield break;
        }
        var fresh = new List<siparislertablosu>();
        if (answer != "0")
        {
            serverdeneme.siparis_satirlarini_oku(serverdeneme.satirlara_bol(answer), fresh);
            var lines = sunucu.sahip_adrese(inputs.ServerUrl(), ServerCommands.OrderLines);
            yield return inputs.Send(lines);
            if (inputs.Failed(lines))
            {
                Loading = false;
                Count.Text = "Siparişler alınamadı.";
                yield break;
            }
            var rows = serverdeneme.sahip_cevabi(lines);
            if (rows.Length > 0)
            {
                serverdeneme.satirlari_bagla(serverdeneme.satirlara_bol(rows), fresh);
            }
        }
        fresh.Sort(OrderBook.NewerFirst);
        All = fresh;
        Loading = false;
        Refilter();
    }

    /// <summary>Bound to every edit of the search box.</summary>
    public void SearchChanged(string _) => Refilter();

    public void SelectFilter(string filter)
    {
        Filter = filter;
        foreach (var (f, back, caption) in FilterChips)
        {
            back.Color = f == filter ? scene.Theme.Plum : scene.Theme.Card;
            caption.Color = f == filter ? Color.White : scene.Theme.Plum;
        }
        Refilter();
    }

    public void Refilter()
    {
        KeepPlace = false;
        index.ara(All, Search.Text, Filter, Found);
        var none = Loading ? null
            : All.Count == 0 ? "Henüz sipariş yok."
            : Found.Count > 0 ? null
            : Search.Text.Trim().Length == 0 ? "Bu durumda sipariş yok."
            : "Aramaya uyan sipariş yok.";
        Count.Text = Loading ? "Yükleniyor…"
            : none is not null ? "0 sipariş"
            : Found.Count.ToString(CultureInfo.InvariantCulture) + " sipariş";
        // Said where the rows would be, so an empty filter or search is not a blank page.
        if (Empty is { } note)
        {
            note.Text = none ?? "";
            note.GameObject.SetActive(none is not null);
        }
        RebindAsked = true;
    }

    /// <summary>Opens the k-th found order in the viewer (a row's tap).</summary>
    public void Open(int k)
    {
        if (k < 0 || k >= Found.Count)
        {
            return;
        }
        Walk = new OrderWalk(Found.Select(i => All[i]), k);
        Opened = All[Found[k]];
        inputs.ShowScreen(inputs.Viewer(), ViewerScreen);
        ShowOpened();
    }

    /// <summary>Paging in the viewer opened from the list: the next or previous order of the walk that still exists.</summary>
    public void Step(int step)
    {
        if (Walk is { } walk && walk.Move(step, id => Find(id) is not null))
        {
            Opened = Find(walk.Current!);
            ShowOpened();
        }
    }

    /// <summary>An order of the list as it now stands: from the book, or from the last fetch.</summary>
    private siparislertablosu? Find(string siparisID) =>
        desk.BookInUse ? desk.Book!.Find(siparisID) : All.Find(s => s.siparisID == siparisID);

    public void ShowOpened()
    {
        if (Opened is not { } o)
        {
            return;
        }
        inputs.ShowPosition(Walk is { } walk ? (walk.Position + 1).ToString(CultureInfo.InvariantCulture) : "-",
            (Walk?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        inputs.ShowOrder(o);
    }

    /// <summary>The inbox shows its own queue, whatever order the list opened last.</summary>
    public void ForgetOpened() => Opened = null;

    /// <summary>Back from the list's viewer to the list, its search and filter as they were.</summary>
    public void BackToList()
    {
        Opened = null;
        Walk = null;
        inputs.ShowScreen(Panel, ListScreen);
        Refilter();
    }

    /// <summary>The back key on the list's screens: from the viewer back to the list, from the list to the catalogue.</summary>
    public bool Back()
    {
        if (inputs.Screen() == ViewerScreen)
        {
            BackToList();
            return true;
        }
        if (inputs.Screen() == ListScreen)
        {
            inputs.ShowScreen(inputs.Catalogue(), 4);
            return true;
        }
        return false;
    }

    /// <summary>An order changed by a move: the book and the list take it, and the list's viewer shows it so.</summary>
    public void Apply(string siparisID, Func<siparislertablosu, siparislertablosu> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (desk.BookInUse)
        {
            if (desk.Book!.Find(siparisID) is { } kept)
            {
                desk.Book.Replace(change(kept));
            }
            All = desk.Book.NewestFirst;
        }
        else
        {
            for (var k = 0; k < All.Count; k++)
            {
                if (All[k].siparisID == siparisID)
                {
                    All[k] = change(All[k]);
                }
            }
        }
        if (Opened is { } o && o.siparisID == siparisID)
        {
            Opened = change(o);
        }
        Refilter();
    }

    /// <summary>A deleted order leaves the list.</summary>
    public void Remove(string siparisID) => All.RemoveAll(s => s.siparisID == siparisID);
}
