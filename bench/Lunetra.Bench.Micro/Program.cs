using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Lunetra.App.records;
using Lunetra.App.server;

// The micro-benchmarks, where BenchmarkDotNet's baselines and memory diagnoser give the ratio and the bytes
// allocated per operation: one frame of the catalogue-shaped scenes against the 12-card scene, and the product
// list parse against a memory copy of the same text. The programs beside this one keep the goals and the load
// measurements. Run: dotnet run -c Release --project bench/Lunetra.Bench.Micro -- --filter '*'
// --short: each benchmark once, in this process, to show they still run; the figures mean nothing then.
var brief = args is ["--short"];
if (brief)
{
    args = ["--filter", "*", "--job", "Dry", "--inProcess"];
}
// A short run may come from a Debug build, which BenchmarkDotNet otherwise refuses to measure.
var summaries = BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly)
    .Run(args, brief ? DefaultConfig.Instance.WithOptions(ConfigOptions.DisableOptimizationsValidator) : null);
return brief && summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;

/// <summary>One frame (tick and draw list) of each scene; the list drifts a pixel a frame, as in a slow scroll.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Bench _cards = null!;
    private Bench _hidden = null!;
    private Bench _visible = null!;

    [GlobalSetup]
    public void Setup()
    {
        _cards = new Bench(0, visibleList: false);
        _hidden = new Bench(20_000, visibleList: false);
        _visible = new Bench(20_000, visibleList: true);
        foreach (var b in new[] { _cards, _hidden, _visible })
        {
            b.Run(200);
        }
    }

    [Benchmark(Baseline = true)]
    public void TwelveCards() => _cards.Run(1);

    [Benchmark]
    public void TwelveCardsAndHidden20000Rows() => _hidden.Run(1);

    [Benchmark]
    public void TwelveCardsAndVisible20000RowList() => _visible.Run(1);
}

/// <summary>The product list answer of 20,000 rows read into records, against copying its text once.</summary>
[MemoryDiagnoser]
public class ParseBenchmarks
{
    private string _answer = "";
    private char[] _copy = [];

    [Params(true, false)]
    public bool DistinctDescriptions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        _answer = ShopText.Answer(20_000, 0, DistinctDescriptions);
        _copy = new char[_answer.Length];
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => _answer.AsSpan().CopyTo(_copy);

    [Benchmark]
    public int SpanParse()
    {
        var rows = new List<uruntablosu>();
        listeayristirici.urunler(_answer, rows);
        return rows.Count;
    }

    [Benchmark]
    public int StringSplitParse()
    {
        var rows = new List<uruntablosu>();
        ShopText.SplitParse(_answer, rows);
        return rows.Count;
    }
}
