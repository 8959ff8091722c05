namespace Lunetra.App.orders;

/// <summary>Whether the server keeps the change feed: unknown until its first answer.</summary>
public enum ChangeFeed
{
    Unknown,
    Present,
    Absent,
}

/// <summary>What one sync brought.</summary>
/// <param name="Fresh">Orders new to the book and never announced, in the order they came.</param>
/// <param name="FromStart">The sync began on an empty book (first start, or a damaged file set aside).</param>
public sealed record OrderBookSyncResult(bool Answered, bool Changed, List<int> Fresh, bool FromStart);

/// <summary>
/// Brings the book up to the server's latest change: asks for the changes after the book's change number and
/// asks again while an answer is full. One sync runs at a time; asking while one runs makes it go round once
/// more when it ends, so every caller sees what the server held when it asked.
/// </summary>
public sealed class OrderBookSync(OrderBook book, Behaviour host, Func<long, WebRequest> request, Action<string> log)
{
    private Coroutine? running;
    private bool again;
    private int applied;

    public ChangeFeed Feed { get; private set; } = ChangeFeed.Unknown;

    /// <summary>Called on the main thread after every sync that got an answer, before the routine ends.</summary>
    public event Action<OrderBookSyncResult>? Synced;

    /// <summary>The result of the last sync that ended.</summary>
    public OrderBookSyncResult? Last { get; private set; }

    /// <summary>Answers sent by the server in this process, for figures.</summary>
    public int Requests { get; private set; }

    public bool Running => running is { IsDone: false };

    /// <summary>Starts a sync, or asks the running one to go round again; yield the routine to wait for it.</summary>
    public Coroutine Request()
    {
        if (running is { IsDone: false } r)
        {
            again = true;
            return r;
        }
        running = host.StartCoroutine(Run());
        return running;
    }

    private IEnumerator Run()
    {
        if (!book.IsOpen)
        {
            yield return book.UntilOpen;
        }
        var changed = false;
        var fresh = new List<int>();
        var fromStart = book.Change == 0 && book.Count == 0;
        var answered = false;
        do
        {
            again = false;
            var resets = 0;
            WebRequest? ahead = null;
            while (true)
            {
                var from = book.Change;
                var r = ahead ?? Send(from);
                ahead = null;
                yield return r;
                if (r.Result != WebResult.Success && r.ResponseCode is 400 or 404)
                {
                    // A server that does not know the command refuses it: it has no feed, and the screens fetch the whole lists.
                    Feed = ChangeFeed.Absent;
                    Finish(answered, changed, fresh, fromStart);
                    yield break;
                }
                if (r.Result != WebResult.Success)
                {
                    log("Sipariş defteri eşitlenemedi: " + serverdeneme.tek_satir(r.Error));
                    Finish(answered, changed, fresh, fromStart);
                    yield break;
                }
                var text = r.Text;
                long? asked = null;
                if (OrderChangeFeed.Peek(text) is { Full: true } next && next.Highest > from)
                {
                    // The next answer is asked for before this one is read and written, so the server and the book work at once.
                    asked = next.Highest;
                    ahead = Send(next.Highest);
                }
                var page = OrderBookPage.Read(text, log);
                if (page is null || !(page.Full && page.Highest > from) || asked is { } a && a != page.Highest)
                {
                    // Only an answer that reads whole and full goes on from where it ends.
                    ahead?.Abort();
                    ahead = null;
                }
                if (page is null)
                {
                    // A server that answered the feed before sent a torn or refused answer: the book stays as it is.
                    if (Feed == ChangeFeed.Present)
                    {
                        log("Sipariş defteri eşitlenemedi: beklenmeyen cevap");
                    }
                    else
                    {
                        Feed = ChangeFeed.Absent;
                    }
                    Finish(answered, changed, fresh, fromStart);
                    yield break;
                }
                if (page.Highest < from)
                {
                    // The server's numbers are below the book's: the book came from another database and starts again.
                    if (++resets > 1)
                    {
                        Finish(answered, changed, fresh, fromStart);
                        yield break;
                    }
                    book.Clear();
                    fromStart = true;
                    changed = true;
                    fresh.Clear();
                    continue;
                }
                Feed = ChangeFeed.Present;
                answered = true;
                var more = page.Full && page.Highest > from;
                if (more && ahead is null)
                {
                    ahead = Send(page.Highest);
                }
                var added = book.Apply(page);
                if (added is null)
                {
                    ahead?.Abort();
                    ahead = null;
                    // The file failed and was set aside: the book starts again from the first change, once per sync.
                    if (++resets > 1)
                    {
                        Finish(answered, changed, fresh, fromStart);
                        yield break;
                    }
                    fromStart = true;
                    changed = true;
                    fresh.Clear();
                    continue;
                }
                changed |= page.Count > 0;
                applied += page.Count;
                fresh.AddRange(added);
                if (!more)
                {
                    break;
                }
            }
        }
        while (again);
        Finish(answered, changed, fresh, fromStart);
    }

    private WebRequest Send(long from)
    {
        Requests++;
        return request(from).Send();
    }

    /// <summary>A sync that brought this many changes (a first one, say) gives the memory of its answers back at its end.</summary>
    internal const int LargeSync = 10_000;

    private void Finish(bool answered, bool changed, List<int> fresh, bool fromStart)
    {
        if (applied >= LargeSync)
        {
            // Its answers were megabytes of text that are garbage now; without a compacting collection the process
            // keeps their pages for good.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        applied = 0;
        Last = new OrderBookSyncResult(answered, changed, fresh, fromStart);
        if (answered)
        {
            Synced?.Invoke(Last);
        }
    }
}
