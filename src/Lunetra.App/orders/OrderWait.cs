namespace Lunetra.App.orders;

/// <summary>What the owner of a wait made of its answer.</summary>
public sealed class OrderWaitOutcome
{
    /// <summary>The answer was a wait's answer (a number), whether or not anything was new.</summary>
    public bool Answered { get; set; }

    /// <summary>Something new came (an order, or a change when the wait was for changes).</summary>
    public bool New { get; set; }
}

/// <summary>
/// Keeps one long wait open on the owner's device and paces it: a wait still open at the time limit is given up,
/// two waits are at least the floor apart, and failures pause 1, 2, 4 … up to 60 s. What a wait asks and what its
/// answer means belong to the caller: <c>ask</c> makes the request, <c>answered</c> reads it (a routine, as it may
/// sync) and fills the outcome.
/// </summary>
public sealed class OrderWait(Behaviour host, Func<WebRequest> ask, Func<WebRequest, OrderWaitOutcome, IEnumerator> answered, Action<string> log)
{
    /// <summary>The pause after the first failed wait; it doubles with every further failure, up to the longest.</summary>
    public const float FirstPause = 1;

    public const float LongestPause = 60;

    /// <summary>
    /// A wait answered sooner than this with nothing new was no wait at all (a refused key, or a server that does
    /// not know the command), so it counts as a failure rather than being asked again at once.
    /// </summary>
    public const float ShortestHold = 5;

    /// <summary>How long the server holds a wait with nothing new before it answers.</summary>
    public const float ServerHold = 25;

    /// <summary>A wait still open this long after it was sent is given up and asked again.</summary>
    public const float TimeLimit = ServerHold + 15;

    /// <summary>The least time between two waits, so a server that answers at once is not asked many times a second.</summary>
    public const float Floor = 2;

    private Coroutine? loop;

    /// <summary>The pause before the next wait after a failure; 0 while the waits succeed.</summary>
    public float Pause { get; private set; }

    /// <summary>The wait now open, if any.</summary>
    public WebRequest? Open { get; private set; }

    public bool Running => loop is not null;

    public void Start()
    {
        if (loop is null)
        {
            Pause = 0;
            loop = host.StartCoroutine(Run());
        }
    }

    public void Stop()
    {
        if (loop is not null)
        {
            host.StopCoroutine(loop);
            loop = null;
        }
        Open?.Abort();
        Open = null;
    }

    private IEnumerator Run()
    {
        while (true)
        {
            var request = ask();
            request.LongPoll = true;
            Open = request;
            var sent = Time.Now;
            var watch = host.StartCoroutine(GiveUpAtLimit(request));
            yield return request.Send();
            host.StopCoroutine(watch);
            Open = null;
            var outcome = new OrderWaitOutcome();
            yield return answered(request, outcome);
            var held = Time.Now - sent;
            if (outcome.New || (outcome.Answered && held >= ShortestHold))
            {
                Pause = 0;
                if (held < Floor)
                {
                    yield return new WaitForSeconds(Floor - held);
                }
                continue;
            }
            // A wait that held for a while before it broke (a proxy's time limit, say) says the server is there:
            // the short pause again, not a longer one.
            Pause = Pause == 0 || held >= ShortestHold ? FirstPause : Math.Min(Pause * 2, LongestPause);
            var why = request.Result != WebResult.Success ? request.Error : outcome.Answered ? "bekletmeden cevap verdi" : "beklenmeyen cevap";
            log("Yeni sipariş beklenemedi (" + serverdeneme.tek_satir(why) + "); " + Pause.ToString("0.#", CultureInfo.InvariantCulture) + " sn sonra yeniden.");
            yield return new WaitForSeconds(Pause);
        }
    }

    private static IEnumerator GiveUpAtLimit(WebRequest request)
    {
        yield return new WaitForSeconds(TimeLimit);
        if (!request.IsDone)
        {
            request.Abort();
        }
    }
}
