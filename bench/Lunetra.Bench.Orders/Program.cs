using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.scene;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;

// The order list's speed goals with 5,000 orders, each measured against its yardstick in the same run:
//   1. one keystroke of the order search (search, filter and the next frame's row rebinding) — at most 2 ms,
//      printed beside an ordinal scan of the same texts upper-cased once;
//   2. a frame of the list while it scrolls — at most 2x a frame of the twelve product cards.

var culture = CultureInfo.GetCultureInfo("tr-TR");
CultureInfo.CurrentCulture = culture;
// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args.Contains("--short");
var quick = brief || args.Contains("--quick");
var failures = new List<string>();

static void Say(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));

void Goal(string what, bool ok)
{
    Say($"    goal: {what}: {(ok ? "met" : "NOT MET")}");
    if (!ok)
    {
        failures.Add(what);
    }
}

static double Median(List<double> xs)
{
    xs.Sort();
    return xs.Count == 0 ? double.NaN : xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[(xs.Count / 2) - 1] + xs[xs.Count / 2]) / 2;
}

const int OrderCount = 5_000;
var window = new Vector2(450, 800);
var orders = Shop.Orders(OrderCount);

// ---------------------------------------------------------------- 1. keystroke
Say($"1. Order search keystroke over {OrderCount:N0} orders");
{
    using var app = new AppScene();
    app.ShowList(orders);
    string[] typing = ["a", "ay", "ayş", "ayşe", "k", "ka", "kad", "kadı", "kadık", "kadıköy", "0", "05", "053", "0532", "0532 4", "ı", "ış", "ışı", "ışık",
        "z", "ze", "ze-2", "ze-20", "i", "is", "ist", "ista", "istanbul", "x", ""];
    var upper = orders.Select(o => (o.gon_adsoyad + "\n" + o.siparis_no + "\n" + o.gon_adres + "\n" + o.gon_tel).ToUpper(culture)).ToArray();
    var keystroke = new List<double>();
    var scan = new List<double>();
    var rounds = quick ? 3 : 15;
    var sink = 0;
    for (var r = 0; r < rounds; r++)
    {
        foreach (var q in typing)
        {
            var sw = Stopwatch.StartNew();
            app.C.OrderList.Search.SetTextWithoutNotify(q);
            app.C.OrderList.SearchChanged(q);
            app.Host.Frame();
            keystroke.Add(sw.Elapsed.TotalMilliseconds);
            var found = app.C.OrderList.Found.Count;

            var uq = q.Trim().ToUpper(culture);
            sw.Restart();
            var n = 0;
            foreach (var u in upper)
            {
                if (u.Contains(uq, StringComparison.Ordinal))
                {
                    n++;
                }
            }
            scan.Add(sw.Elapsed.TotalMilliseconds);
            sink += n + found;
        }
    }
    var k = Median(keystroke);
    var s = Median(scan);
    keystroke.Sort();
    Say($"  keystroke median {k:0.000} ms, 95th percentile {keystroke[(int)(keystroke.Count * 0.95)]:0.000} ms | ordinal scan of the upper-cased texts {s:0.000} ms | keystroke / scan = {k / s:0.0} (checksum {sink})");
    Goal("one keystroke of the order search at most 2 ms", k <= 2);
}

// ---------------------------------------------------------------- 2. frame
Say($"2. A frame of the order list ({OrderCount:N0} orders, scrolling) vs a frame of the twelve product cards");
{
    using var cards = new AppScene();
    cards.ShowCards();
    using var list = new AppScene();
    list.ShowList(orders);
    var frames = quick ? 20 : 60;
    var rounds = quick ? 10 : 40;
    var cardTimes = new List<double>();
    var listTimes = new List<double>();
    for (var warm = 0; warm < 3; warm++)
    {
        cards.Run(frames, window);
        list.Run(frames, window, scroll: true);
    }
    // Rounds interleave the two scenes so that they share the machine's state.
    for (var r = 0; r < rounds; r++)
    {
        cardTimes.Add(cards.Run(frames, window));
        listTimes.Add(list.Run(frames, window, scroll: true));
    }
    var c = cardTimes.Min();
    var l = listTimes.Min();
    Say($"  twelve product cards {c * 1e6:0.0} µs/frame (median {Median(cardTimes) * 1e6:0.0}) | order list {l * 1e6:0.0} µs/frame (median {Median(listTimes) * 1e6:0.0}) | list / cards = {l / c:0.00}");
    Say($"  rows on the list: {list.Host.Count("siparissatiri")}, product cards: {cards.Host.Count("urunkarti")}");
    Goal("a frame of the list at most 2x a frame of the twelve product cards", l / c <= 2);
}

if (failures.Count > 0 && !brief)
{
    Console.WriteLine("Goals not met: " + string.Join("; ", failures));
    return 1;
}
return 0;

/// <summary>The app's scene in a headless player with a fresh data folder; nothing listens at its server address.</summary>
internal sealed class AppScene : IDisposable
{
    private readonly DrawList _draw = new();
    private int _frame;
    private float _step = -7;

    public AppScene()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "lunetra-bench-orders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
        Host.Platform.EchoLog = false;
        var services = new AppServices
        {
            Settings = new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php", ImageHost = "http://127.0.0.1:9/", AdReportUrl = "http://127.0.0.1:9/r", OwnerServerKey = "k" },
        };
        C = SceneBuilder.Build(Host.Player, services).Controller;
        Host.Frame();
        C.yukleniyorpaneli.SetActive(false);
        C.aramapaneli.SetActive(false);
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public serverdeneme C { get; }

    /// <summary>The order list screen holding the orders, as after its fetch.</summary>
    public void ShowList(List<siparislertablosu> orders)
    {
        C.OrderList.Show();
        C.OrderList.Loading = false;
        C.OrderList.All = [.. orders];
        C.OrderList.Refilter();
        Host.Frame(2);
    }

    /// <summary>The first category's first section of twelve cards.</summary>
    public void ShowCards()
    {
        for (var i = 1; i <= 12; i++)
        {
            serverdeneme.urunler.Add(new uruntablosu(i, 1, 10_000 + i, "Velmora Nemlendirici Krem " + i.ToString(CultureInfo.InvariantCulture),
                "Yoğun nemlendirici, hassas ciltler için uygundur.", "349,90", "299,90", "1", ""));
        }
        C.urun_dalvi_goster();
        // The cards are built a tenth of a second after the choice.
        Host.Advance(1);
    }

    /// <summary>Seconds per frame over n frames: the tick (input, behaviours, layout) and the draw list, with a finger hovering.</summary>
    public double Run(int n, Vector2 window, bool scroll = false)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            _frame++;
            if (scroll && C.OrderList.Panel.Find("tumsiparis_listesi")?.GetComponent<Lunetra.Engine.Ui.ScrollRect>() is { } s)
            {
                // A steady scroll down the list and back, as a thumb would.
                var content = s.Content!;
                var y = content.AnchoredPosition.Y + _step;
                if (y > 0 || y < -(content.SizeDelta.Y - s.Transform.SizeDelta.Y))
                {
                    _step = -_step;
                }
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
            }
            Host.RunFrame(new InputFrame { WindowSize = window, PointerPosition = new Vector2(200 + (_frame % 50), 400) });
            Host.Player.BuildDrawList(_draw, window);
        }
        return sw.Elapsed.TotalSeconds / n;
    }

    public void Dispose()
    {
        Host.Player.RunQuit();
        Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>Orders as a shop collects them: Turkish names, long addresses, both payment methods, every state.</summary>
internal static class Shop
{
    public static List<siparislertablosu> Orders(int n)
    {
        string[] names = ["Ayşe Yılmaz", "Zeynep Kaya", "Elif Demir", "İsmail Işık", "Şule Çelik", "Gülşen Öztürk", "Ömer Şahin", "Çağla Aydın"];
        string[] places = ["Bağdat Caddesi Kadıköy İstanbul", "Kızılay Mahallesi Çankaya Ankara", "Alsancak Konak İzmir", "Nilüfer Bursa", "Muratpaşa Antalya"];
        string[] states = ["0", "1", "2", "3", "9"];
        var list = new List<siparislertablosu>(n);
        for (var i = n; i >= 1; i--)
        {
            var id = i.ToString(CultureInfo.InvariantCulture);
            list.Add(new siparislertablosu(id, $"2026-12-{1 + (i % 28):00} {i % 24:00}:{i % 60:00}", i % 3 == 0 ? "Banka" : "Kapıda Ödeme",
                "ZE-2026-" + id.PadLeft(6, '0'), names[i % names.Length], "0532 " + (i % 1000).ToString("000", CultureInfo.InvariantCulture) + " 45 67",
                $"Güzelyalı Sitesi B Blok No {i % 200} Daire {i % 40} {places[i % places.Length]} {34000 + (i % 999)}",
                (100 + (i % 900)).ToString(CultureInfo.InvariantCulture) + ".90", [], states[i % states.Length], i % 6 == 0 ? "1" : "0", "", ""));
        }
        return list;
    }
}
