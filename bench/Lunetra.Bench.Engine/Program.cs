using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

// Per-frame CPU cost of the player (input, behaviours, routines, layout, draw list) for the catalogue's
// shapes of scene, measured side by side in one run and printed as ratios to the 12-card scene alone.

// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
if (args is ["--short"])
{
    args = ["3", "3"];
}
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;

var scenarios = new (string Name, Func<Bench> Make, double? Goal)[]
{
    ("12 cards alone", () => new Bench(0, visibleList: false), null),
    ("12 cards + 1,000 hidden rows", () => new Bench(1_000, visibleList: false), 1.1),
    ("12 cards + 20,000 hidden rows", () => new Bench(20_000, visibleList: false), 1.1),
    ("12 cards + visible 1,000-row list at its middle", () => new Bench(1_000, visibleList: true), 1.5),
    ("12 cards + visible 20,000-row list at its middle", () => new Bench(20_000, visibleList: true), 1.5),
    ("12 cards + 20,000-row list showing 5 search hits", () => new Bench(20_000, visibleList: true, shownRows: 5), 2.0),
};

var benches = scenarios.Select(s => s.Make()).ToArray();
foreach (var b in benches)
{
    b.Run(200);
}

// Rounds interleave the scenes so that they share the machine's state.
var samples = benches.Select(_ => new List<double>()).ToArray();
var allocations = new long[benches.Length];
for (var r = 0; r < rounds; r++)
{
    for (var i = 0; i < benches.Length; i++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        benches[i].Run(frames);
        sw.Stop();
        allocations[i] += GC.GetAllocatedBytesForCurrentThread() - before;
        samples[i].Add(sw.Elapsed.TotalMicroseconds / frames);
    }
}

// Each round's scenes ran side by side, so each round gives one ratio per scene; the median of those ratios is
// the figure (the best round alone swings with whatever else the machine did in that moment).
var medians = samples.Select(Median).ToArray();
var ratios = benches.Select((_, i) => Median(Enumerable.Range(0, rounds).Select(r => samples[i][r] / samples[0][r]).ToList())).ToArray();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"scene",-50} {"µs/frame",9} {"bytes/frame",12} {"ratio",7}  goal (per-round median; rounds above it)"));
var failed = false;
for (var i = 0; i < benches.Length; i++)
{
    var ratio = ratios[i];
    var goal = scenarios[i].Goal;
    var above = goal is { } limit ? Enumerable.Range(0, rounds).Count(r => samples[i][r] / samples[0][r] > limit) : 0;
    var verdict = goal is { } g ? (ratio <= g ? $"≤ {g:0.0}× met" : $"≤ {g:0.0}× MISSED") + $" ({above} of {rounds} rounds above)" : "baseline";
    failed |= goal is { } g2 && ratio > g2;
    var bytes = allocations[i] / (double)(rounds * frames);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{scenarios[i].Name,-50} {medians[i],9:0.0} {bytes,12:0} {ratio,6:0.00}×  {verdict}"));
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"share of the frame spent in the tick (input, behaviours, routines, layout) / the draw list: {string.Join(", ", benches.Select(b => $"{b.TickTicks / (b.TickTicks + b.DrawTicks):0.00}/{b.DrawTicks / (b.TickTicks + b.DrawTicks):0.00}"))}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"draw visits per frame: {string.Join(", ", benches.Select(b => b.Visits))}; layout placements in the last frame: {string.Join(", ", benches.Select(b => b.Placements))}"));
return failed ? 1 : 0;

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
