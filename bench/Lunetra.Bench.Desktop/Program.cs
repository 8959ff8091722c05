using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

// The desktop program against a minimal Raylib-cs window, measured side by side in one run: CPU while the
// start screen sits still, process start to the first complete screen (warm and cold; judged from outside by the
// window's pixels, grabbed from the display from the spawn on), resident memory after
// opening all eleven categories (with the app's own breakdown), and downloads per picture that is not cached.
// Run it under a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Lunetra.Bench.Desktop
// Arguments: [idle] [seconds of still screen per round, 30] [rounds, 5]; "idle" measures only the still screens (the
// start screen, a category, the owner's inbox); "-- idle 3 1" is the short run.
// The start and memory rows measure the program as it is published (dotnet publish, ReadyToRun code for its own assemblies),
// made into the bench's folder first; the build output that `dotnet run` starts is measured beside them.

// --short: a run of a few seconds that shows the bench still works; its figures are not judged: the still screen for a
// second, then one start of each window judged by its pixels.
var brief = args is ["--short"];
if (brief)
{
    args = ["idle", "1", "1"];
}

if (args is ["minimal-window"])
{
    return MinimalWindow.Run();
}

// A first word "idle", "start", "memory" or "input" measures those figures only: "-- idle 30 3", "-- start 30 5", "-- input 12",
// "-- memory 30 3" (memory with its breakdown over interleaved rounds); the full run includes them all.
var idleOnly = args is ["idle", ..];
var inputOnly = args is ["input", ..];
var startOnly = args is ["start", ..];
var memoryOnly = args is ["memory", ..];
var numbers = idleOnly || startOnly || memoryOnly || inputOnly ? args[1..] : args;
var idleSeconds = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 30;
var rounds = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 5;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("No display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 2;
}

var app = AppPaths.Find();
var work = Directory.CreateTempSubdirectory("lunetra-bench-desktop-").FullName;
try
{
    Console.WriteLine($"app: {app}; {rounds} interleaved rounds, medians; idle sampled over {idleSeconds} s");
    var bench = new Runs(app, work);
    if (inputOnly)
    {
        await KeystrokeRowAsync(bench, idleSeconds);
        return 0;
    }
    var shipped = idleOnly ? bench : new Runs(await AppPaths.PublishAsync(app, work), Path.Combine(work, "published"));
    if (memoryOnly)
    {
        await MemoryAsync(shipped, bench, rounds);
        return 0;
    }

    // Cold: data folders that have never been used (the server makes its database, demo catalogue and pictures).
    var coldApp = new List<StartSeen>();
    var coldMinimal = new List<StartSeen>();
    // A first start of the published copy, so that its compiled-methods profile exists as it does for a user.
    if (!idleOnly)
    {
        await using (await shipped.StartAppAsync("profile"))
        {
        }
    }
    for (var r = 0; r < (idleOnly ? 0 : rounds); r++)
    {
        coldMinimal.Add(await StartSeen.OfAsync(bench.StartMinimalAsync));
        var key = "cold-" + r.ToString(CultureInfo.InvariantCulture);
        coldApp.Add(await StartSeen.OfAsync(() => shipped.StartAppAsync(key)));
    }

    // Warm: the folders of a first start, again and again.
    await using (await bench.StartAppAsync("warm"))
    {
    }
    if (!idleOnly)
    {
        await using (await shipped.StartAppAsync("warm"))
        {
        }
    }
    var warmBuilt = new List<StartSeen>();
    var warmApp = new List<StartSeen>();
    var warmMinimal = new List<StartSeen>();
    var idleApp = new List<double>();
    var idleMinimal = new List<double>();
    var quietApp = new List<double>();
    var quietMinimal = new List<double>();
    var threadsApp = new List<Dictionary<string, double>>();
    var threadsMinimal = new List<Dictionary<string, double>>();
    var stillApp = new Dictionary<string, List<double>>();
    var stillThreads = new Dictionary<string, List<Dictionary<string, double>>>();
    for (var r = 0; r < rounds; r++)
    {
        warmMinimal.Add(await StartSeen.OfAsync(bench.StartMinimalAsync, async (minimal, _) =>
        {
            if (!startOnly)
            {
                var (average, part, threads) = await minimal.CoresOverAsync(idleSeconds);
                idleMinimal.Add(average);
                quietMinimal.Add(part);
                threadsMinimal.Add(threads);
            }
        }));
        if (!idleOnly)
        {
            warmApp.Add(await StartSeen.OfAsync(() => shipped.StartAppAsync("warm")));
        }
        warmBuilt.Add(await StartSeen.OfAsync(() => bench.StartAppAsync("warm"), async (warm, _) =>
        {
            if (!startOnly)
            {
                var (appAverage, appPart, appThreads) = await warm.CoresOverAsync(idleSeconds, Runs.StillSettleSeconds);
                idleApp.Add(appAverage);
                quietApp.Add(appPart);
                threadsApp.Add(appThreads);
            }
        }));
        if (startOnly)
        {
            continue;
        }
        foreach (var screen in Runs.StillScreens)
        {
            var (average, _, threads) = await bench.StillOnAsync(screen, idleSeconds);
            (stillApp.TryGetValue(screen, out var list) ? list : stillApp[screen] = []).Add(average);
            (stillThreads.TryGetValue(screen, out var t) ? t : stillThreads[screen] = []).Add(threads);
        }
    }

    Console.WriteLine();
    if (!startOnly)
    {
        Row("CPU on the still start screen (cores)", Median(idleApp), Median(idleMinimal), "0.0000", 0.01);
        Row("  the same, median 5 s part (cores)", Median(quietApp), Median(quietMinimal), "0.0000", 0.01);
        Row("CPU on a still category (cores)", Median(stillApp["category"]), Median(idleMinimal), "0.0000", 0.01);
        Row("CPU on the owner's still inbox (cores)", Median(stillApp["inbox"]), Median(idleMinimal), "0.0000", 0.01);
        Console.WriteLine("  by thread, app (cores, median of rounds): " + ByThread(threadsApp));
        Console.WriteLine("  by thread, category: " + ByThread(stillThreads["category"]) + "; inbox: " + ByThread(stillThreads["inbox"]));
        Console.WriteLine("  by thread, minimal window: " + ByThread(threadsMinimal));
    }
    if (!idleOnly || brief)
    {
        var (keys, opens, taps) = await InputAsync(idleOnly ? bench : shipped, brief ? 1 : rounds);
        Console.WriteLine("keystroke in the search box (X input) to the last change on screen: " + Seen(keys) + " (goal <= 2 frames, 33 ms)");
        Console.WriteLine("tap on Katalog to the last change on screen: " + Seen(opens));
        Console.WriteLine("tap on a category (Parfüm) to the last change on screen: " + Seen(taps));
    }
    if (idleOnly)
    {
        if (brief)
        {
            // Not judged: that the pixel judge still finds both windows and their complete screens.
            Row("start to the first complete screen seen, build output (ms)", Completes(warmBuilt), Completes(warmMinimal), "0", 2);
            Console.WriteLine("  the program: " + StartSeen.Stages(warmBuilt));
            Console.WriteLine("  the minimal window: " + StartSeen.Stages(warmMinimal));
        }
        return 0;
    }
    // Judged from outside: the first grab equal to the screen settled three seconds after the program said it was ready.
    Row("start to the first complete screen seen, warm (ms)", Completes(warmApp), Completes(warmMinimal), "0", 2);
    Row("start to the first complete screen seen, cold (ms)", Completes(coldApp), Completes(coldMinimal), "0", 3);
    Row("  the same warm, the build output (dotnet run)", Completes(warmBuilt), Completes(warmMinimal), "0", 2);
    Console.WriteLine("  per round, warm (ms, published / minimal window): " + PerRound(warmApp, warmMinimal));
    Console.WriteLine("  per round, cold: " + PerRound(coldApp, coldMinimal));
    Console.WriteLine("  warm, medians by the bench's clock: " + StartSeen.Stages(warmApp));
    Console.WriteLine("    the minimal window: " + StartSeen.Stages(warmMinimal));
    Console.WriteLine("  cold: " + StartSeen.Stages(coldApp));
    Console.WriteLine("    the minimal window: " + StartSeen.Stages(coldMinimal));
    if (startOnly)
    {
        return 0;
    }

    await KeystrokeRowAsync(bench, 12);
    await MemoryAsync(shipped, bench, 1);
    var downloads = await bench.CountPictureDownloadsAsync();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"downloads per picture that was not cached",-52} {downloads.PerPicture,10:0.00}  ({downloads.Requests} requests for {downloads.Pictures} pictures; goal 1)"));
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Memory: the published program and the build output each open every category; the minimal window just sits.
// Rounds interleave the three. The breakdowns are the published program's.
static async Task MemoryAsync(Runs shipped, Runs built, int rounds)
{
    var appRss = new List<double>();
    var builtRss = new List<double>();
    var minimalRss = new List<double>();
    var appMaps = new List<Dictionary<string, double>>();
    var builtMaps = new List<Dictionary<string, double>>();
    var minimalMaps = new List<Dictionary<string, double>>();
    Dictionary<string, double> breakdown = [];
    for (var r = 0; r < rounds; r++)
    {
        await using (var minimal = await shipped.StartMinimalAsync())
        {
            await Task.Delay(2000);
            minimalRss.Add(minimal.ResidentBytes / 1e6);
            minimalMaps.Add(minimal.ResidentByKind());
        }
        var (rss, maps, own) = await shipped.OpenAllCategoriesAsync();
        appRss.Add(rss / 1e6);
        appMaps.Add(maps);
        breakdown = own;
        var (builtBytes, builtKinds, _) = await built.OpenAllCategoriesAsync();
        builtRss.Add(builtBytes / 1e6);
        builtMaps.Add(builtKinds);
    }
    Row("resident memory after all eleven categories (MB)", Median(appRss), Median(minimalRss), "0", 1.5);
    Row("  the same, the build output (dotnet run)", Median(builtRss), Median(minimalRss), "0", 1.5);
    if (rounds > 1)
    {
        Console.WriteLine("  per round (MB), published, build output, minimal window: " + string.Join("; ", appRss.Select((a, i) =>
            string.Create(CultureInfo.InvariantCulture, $"{a:0}, {builtRss[i]:0}, {minimalRss[i]:0}"))));
    }
    // Where the resident pages are, by mapping (median MB over the rounds): the published program, the build output
    // and the minimal window. native-heap is the C heap's main arena; anonymous holds the managed heap, the other
    // arenas and the runtime's own data; jit-code is what the runtime compiled.
    Console.WriteLine("  resident by mapping (MB), published / build output [minimal window]: " + string.Join(", ", Residency.Kinds.Select(k =>
        string.Create(CultureInfo.InvariantCulture,
            $"{k} {MedianOf(appMaps, k) / 1e6:0.0} / {MedianOf(builtMaps, k) / 1e6:0.0} [{MedianOf(minimalMaps, k) / 1e6:0.0}]"))));
    string[] counts = ["texture-count", "drawn-frames", "skipped-frames"];
    Console.WriteLine("  the published program's own count (MB): " + string.Join(", ", breakdown.Where(kv => !counts.Contains(kv.Key))
        .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value / 1e6:0.0}"))) +
        string.Create(CultureInfo.InvariantCulture,
            $"; {breakdown.GetValueOrDefault("texture-count"):0} textures on the GPU; frames drawn {breakdown.GetValueOrDefault("drawn-frames"):0}, skipped {breakdown.GetValueOrDefault("skipped-frames"):0}"));
}

// Keystrokes in the search box (real X input) to the last change on the screen, read from the window's pixels.
static async Task KeystrokeRowAsync(Runs bench, int keys)
{
    var runs = await Keystroke.MeasureAsync(bench, keys);
    var last = runs.Select(r => r.Length == 0 ? double.NaN : r[^1]).Where(double.IsFinite).ToList();
    var median = Median(last);
    const double TwoFrames = 2000.0 / 60;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"keystroke in the search box to the last change (ms)",-52} {median,10:0.0}  (max {(last.Count == 0 ? double.NaN : last.Max()):0.0}; goal ≤ 2 frames, {TwoFrames:0.0}) {(median <= TwoFrames ? "met" : "MISSED")}"));
    Console.WriteLine("  changes per key (ms after the key): " + string.Join("; ", runs.Select(r => string.Join(" ", r.Select(t => t.ToString("0", CultureInfo.InvariantCulture))))));
    if (last.Count < runs.Count)
    {
        Console.WriteLine($"  {runs.Count - last.Count} of {runs.Count} keys changed nothing on the screen");
    }
    var (taps, backs) = await Keystroke.MeasureTapsAsync(bench, Math.Max(3, keys / 2));
    foreach (var (name, trials) in new[] { ("a tap on \"Katalog\", release to the last change (ms)", taps), ("  Escape back to the start screen (ms)", backs) })
    {
        var ends = trials.Where(r => r.Length > 0).Select(r => r[^1]).ToList();
        var m = Median(ends);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-52} {m,10:0.0}  (max {(ends.Count == 0 ? double.NaN : ends.Max()):0.0}; goal ≤ 2 frames, {TwoFrames:0.0}) {(m <= TwoFrames ? "met" : "MISSED")}"));
        Console.WriteLine("  changes (ms): " + string.Join("; ", trials.Select(r => string.Join(" ", r.Select(t => t.ToString("0", CultureInfo.InvariantCulture))))));
    }
}

// Input through the X server into the running program, judged by its pixels: a letter in the search box, the start
// screen's Katalog tile and a category of the catalogue, in each round a fresh start of the program.
static async Task<(List<InputSeen.Seen> Keys, List<InputSeen.Seen> Opens, List<InputSeen.Seen> Taps)> InputAsync(Runs runs, int rounds)
{
    var (keys, opens, taps) = (new List<InputSeen.Seen>(), new List<InputSeen.Seen>(), new List<InputSeen.Seen>());
    for (var r = 0; r < rounds; r++)
    {
        await StartSeen.OfAsync(() => runs.StartAppAsync("warm"), async (_, window) =>
        {
            // Points of the 450×800 window the program opens with: the search box, the Katalog tile, then at the same
            // point in the catalogue the Parfüm category.
            await InputSeen.TapAsync(window, 225, 105);
            keys.Add(await InputSeen.KeyAsync(window, "k"));
            await InputSeen.KeyAsync(window, "BackSpace");
            opens.Add(await InputSeen.TapAsync(window, 118, 370));
            taps.Add(await InputSeen.TapAsync(window, 118, 370));
        });
    }
    return (keys, opens, taps);
}

static string Seen(List<InputSeen.Seen> rounds)
{
    var changed = rounds.Where(r => r.Changed).ToList();
    return changed.Count == 0 ? "no change seen"
        : string.Create(CultureInfo.InvariantCulture, $"median {Median(changed.Select(r => r.LastChangeMs).ToList()):0} ms; per round: ") +
          string.Join("; ", rounds);
}

static double Completes(List<StartSeen> rounds) => Median(rounds.Select(r => r.CompleteMs).ToList());

static string PerRound(List<StartSeen> app, List<StartSeen> minimal) => string.Join("; ", app.Select((a, i) =>
    string.Create(CultureInfo.InvariantCulture, $"{a.CompleteMs:0} / {minimal[i].CompleteMs:0} = {a.CompleteMs / minimal[i].CompleteMs:0.00}×"))) +
    string.Create(CultureInfo.InvariantCulture, $"; median of the rounds' ratios {Median(app.Select((a, i) => a.CompleteMs / minimal[i].CompleteMs).ToList()):0.00}×");

static double MedianOf(List<Dictionary<string, double>> rounds, string key) => Median(rounds.Select(m => m.GetValueOrDefault(key)).ToList());

static void Row(string name, double app, double reference, string format, double goal)
{
    var ratio = app / reference;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-52} {app.ToString(format, CultureInfo.InvariantCulture),10} vs minimal window {reference.ToString(format, CultureInfo.InvariantCulture),8} = {ratio,6:0.00}×  goal ≤ {goal}× {(ratio <= goal ? "met" : "MISSED")}"));
}

static string ByThread(List<Dictionary<string, double>> rounds) => string.Join(", ", rounds.SelectMany(r => r.Keys).Distinct()
    .Select(k => (Name: k, Cores: Median(rounds.Select(r => r.GetValueOrDefault(k)).ToList())))
    .Where(t => t.Cores >= 0.00005).OrderByDescending(t => t.Cores).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Cores:0.0000}")));

static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);

internal static class AppPaths
{
    // bench/Lunetra.Bench.Desktop/bin/CONFIG/net10.0 → src/Lunetra.Desktop/bin/CONFIG/net10.0, built by the project reference.
    public static string Find()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Lunetra.Desktop", "bin", configuration, framework, "Lunetra.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("the desktop program is not built", dll);
    }

    /// <summary>The desktop program published as its project publishes it, into the bench's folder; its main assembly.</summary>
    public static async Task<string> PublishAsync(string builtDll, string work)
    {
        var built = new DirectoryInfo(Path.GetDirectoryName(builtDll)!);
        var configuration = built.Parent!.Name;
        var project = Path.Combine(built.Parent!.Parent!.Parent!.FullName, "Lunetra.Desktop.csproj");
        var output = Path.Combine(work, "published-app");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", configuration, "-r", "linux-x64", "--self-contained", "false", "-o", output, "-nologo" })
        {
            start.ArgumentList.Add(a);
        }
        Console.WriteLine("publishing the program for the start rows (dotnet publish -c " + configuration + " -r linux-x64) ...");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not run dotnet publish");
        var log = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet publish failed:\n" + await log + await errors);
        }
        return Path.Combine(output, "Lunetra.dll");
    }
}

/// <summary>A window that opens and clears at 60 frames a second, drawing nothing: the floor any window pays.</summary>
internal static class MinimalWindow
{
    public static int Run()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(450, 800, "minimal");
        Rl.SetTargetFPS(60);
        var first = true;
        while (!Rl.WindowShouldClose())
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Color.RayWhite);
            Rl.EndDrawing();
            if (first)
            {
                first = false;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"timing first-frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0}"));
            }
        }
        Rl.CloseWindow();
        return 0;
    }
}

internal sealed partial class Runs(string app, string work)
{
    private static readonly string[] Categories =
    [
        "urun_dalvi_goster", "urun_temizlik_goster", "urun_parfum_goster", "urun_aktifyasam_goster",
        "urun_makyaj_goster urun_yuzmakyaj_goster", "urun_makyaj_goster urun_gozmakyaj_goster",
        "urun_makyaj_goster urun_dudakmakyaj_goster", "urun_makyaj_goster urun_tirnakmakyaj_goster",
        "urun_kisiselbakim_goster urun_erkekbakim_goster", "urun_kisiselbakim_goster urun_bebekbakim_goster",
        "urun_kisiselbakim_goster urun_genelbakim_goster",
    ];

    public Task<Child> StartMinimalAsync() =>
        Child.StartAsync(Path.Combine(AppContext.BaseDirectory, "Lunetra.Bench.Desktop.dll"), ["minimal-window"], "first-frame", false);

    /// <summary>The app with the embedded server, on ports of its own, with the data folders named by the key.</summary>
    public Task<Child> StartAppAsync(string key, bool script = false, IEnumerable<string>? extra = null) =>
        Child.StartAsync(app, [.. AppArguments(key), .. script ? new[] { "--script", "-" } : [], .. extra ?? []], script ? "scene" : "ready", script);

    private string[] AppArguments(string key)
    {
        var port = Ports.Free();
        ServerPorts[key] = port;
        return
        [
            "--OrderServer:Port=" + port.ToString(CultureInfo.InvariantCulture),
            "--MailSink:Port=" + Ports.Free().ToString(CultureInfo.InvariantCulture),
            "--OrderServer:DataDir=" + Path.Combine(work, key, "server"),
            "--data-dir", Path.Combine(work, key, "app"),
        ];
    }

    /// <summary>The embedded server's port of the last app started with each key.</summary>
    public Dictionary<string, int> ServerPorts { get; } = [];

    /// <summary>The app as a user starts it (embedded server, warm folders) opens every category; then its memory is read.</summary>
    public async Task<(long Rss, Dictionary<string, double> Maps, Dictionary<string, double> Breakdown)> OpenAllCategoriesAsync()
    {
        await using (await StartAppAsync("memory"))
        {
        }
        await using var child = await StartAppAsync("memory", script: true);
        await WalkCategoriesAsync(child);
        var rss = child.ResidentBytes;
        var maps = child.ResidentByKind();
        return (rss, maps, await child.QuitAsync());
    }

    /// <summary>
    /// Against a separate order server that logs every request, so the pictures' downloads can be counted; the
    /// app's folder is new, so every picture is a miss.
    /// </summary>
    public async Task<(int Requests, int Pictures, double PerPicture)> CountPictureDownloadsAsync()
    {
        await using var server = await ServerChild.StartAsync(Path.Combine(Path.GetDirectoryName(app)!, "Lunetra.OrderServer.dll"), Path.Combine(work, "counted"));
        var child = await Child.StartAsync(app,
        [
            "--OrderServer:Url=" + server.Url + "/lunetra.php", "--OrderServer:ImageHost=" + server.Url + "/", "--MailSink:Enabled=false",
            "--data-dir", Path.Combine(work, "counted", "app"), "--script", "-",
        ], "scene", interactive: true);
        await using (child)
        {
            await WalkCategoriesAsync(child);
            await child.QuitAsync();
        }
        var pictures = server.PictureRequests();
        var requests = pictures.Values.Sum();
        return (requests, pictures.Count, pictures.Count == 0 ? double.NaN : requests / (double)pictures.Count);
    }

    private static async Task WalkCategoriesAsync(Child child)
    {
        await child.StepAsync("wait 2");
        // The back key from a category leads to the catalogue's main screen, where the next one is chosen.
        await child.StepAsync("click kataloggoster");
        await child.StepAsync("wait 0.3");
        foreach (var path in Categories)
        {
            foreach (var control in path.Split(' '))
            {
                await child.StepAsync("click " + control);
                await child.StepAsync("wait 0.5");
            }
            await child.StepAsync("wait 2");
            await child.StepAsync("key escape");
            await child.StepAsync("wait 0.3");
        }
        await child.StepAsync("wait 2");
    }
}

internal sealed partial class Child : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Dictionary<string, double> _timings = [];
    private readonly Dictionary<string, double> _memory = [];
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Queue<TaskCompletionSource<string>> _answers = new();
    private readonly object _gate = new();
    private readonly System.Text.StringBuilder _output = new();
    private readonly Stopwatch _since;
    private int _step;

    private Child(Process process, Stopwatch since, string readyMark)
    {
        _process = process;
        _since = since;
        process.ErrorDataReceived += (_, e) => OnError(e.Data, readyMark);
        process.OutputDataReceived += (_, e) => OnOutput(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public Dictionary<string, double> Timings => _timings;

    /// <summary>What the program wrote to its standard output so far.</summary>
    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>From the bench's spawn of the process to the line that says the screen is complete.</summary>
    public double FirstFrameMs { get; private set; }

    public double ReadyMs => FirstFrameMs;

    public long ResidentBytes => ReadStatus("VmRSS:") * 1024;

    /// <summary>Resident bytes by kind of mapping (Residency.Kinds), from /proc/PID/smaps.</summary>
    public Dictionary<string, double> ResidentByKind() => Residency.Read(_process.Id);

    public static async Task<Child> StartAsync(string dll, IEnumerable<string> arguments, string readyMark, bool interactive)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["LUNETRA_TIMINGS"] = "1";
        var since = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
        var child = new Child(process, since, readyMark);
        var done = await Task.WhenAny(child._ready.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != child._ready.Task)
        {
            await child.DisposeAsync();
            throw new InvalidOperationException($"{Path.GetFileName(dll)} did not reach '{readyMark}'");
        }
        _ = interactive;
        return child;
    }

    private void OnError(string? line, string readyMark)
    {
        if (line is null)
        {
            return;
        }
        var m = Mark().Match(line);
        if (!m.Success)
        {
            return;
        }
        var value = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        lock (_gate)
        {
            (m.Groups[1].Value == "timing" ? _timings : _memory)[m.Groups[2].Value] = value;
        }
        if (m.Groups[1].Value == "timing" && m.Groups[2].Value == readyMark)
        {
            FirstFrameMs = _since.Elapsed.TotalMilliseconds;
            _ready.TrySetResult();
        }
    }

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_gate)
        {
            _output.AppendLine(line);
        }
        if (!Answer().IsMatch(line))
        {
            return;
        }
        TaskCompletionSource<string>? waiter = null;
        lock (_gate)
        {
            if (_answers.Count > 0)
            {
                waiter = _answers.Dequeue();
            }
        }
        waiter?.TrySetResult(line);
    }

    /// <summary>One script step through standard input; its answer is "ok N" or "failed N".</summary>
    public async Task StepAsync(string step) => await StepAsync(step, TimeSpan.FromSeconds(60));

    /// <summary>One script step, answered within the limit.</summary>
    public async Task StepAsync(string step, TimeSpan limit)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _answers.Enqueue(answer);
        }
        _step++;
        await _process.StandardInput.WriteLineAsync(step);
        await _process.StandardInput.FlushAsync();
        var line = await answer.Task.WaitAsync(limit);
        if (line.StartsWith("failed", StringComparison.Ordinal))
        {
            Console.WriteLine($"  (step {_step} '{step}' failed in the app; the run goes on)");
        }
    }

    /// <summary>Closes the script; the app quits as it would and prints what its memory is spent on.</summary>
    public async Task<Dictionary<string, double>> QuitAsync()
    {
        _process.StandardInput.Close();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        lock (_gate)
        {
            return new Dictionary<string, double>(_memory);
        }
    }

    /// <summary>
    /// CPU cores in use on average over the given time (user and system time of the process), in the median
    /// five-second part of it (what the screen costs between its timed events, such as a banner sliding in), and
    /// on average by kind of thread.
    /// </summary>
    public async Task<(double Average, double MedianPart, Dictionary<string, double> Threads)> CoresOverAsync(int seconds, int settleSeconds = 2)
    {
        // Let the first seconds' work (lists, pictures, the banner's first rotation) settle.
        await Task.Delay(TimeSpan.FromSeconds(settleSeconds));
        var threadsBefore = ThreadSeconds();
        var before = CpuSeconds();
        var wall = Stopwatch.StartNew();
        var parts = new List<double>();
        var partStart = before;
        var partWall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, seconds - wall.Elapsed.TotalSeconds)));
            var now = CpuSeconds();
            parts.Add((now - partStart) / partWall.Elapsed.TotalSeconds);
            partStart = now;
            partWall.Restart();
        }
        var total = (CpuSeconds() - before) / wall.Elapsed.TotalSeconds;
        var threads = ThreadSeconds()
            .GroupBy(t => t.Value.Kind, t => t.Value.Seconds - (threadsBefore.TryGetValue(t.Key, out var b) ? b.Seconds : 0))
            .ToDictionary(g => g.Key, g => g.Sum() / wall.Elapsed.TotalSeconds);
        // A thread that has ended is gone from the list, its time not from the process's (the runtime lets an
        // idle compiler or pool thread go and starts another when there is work).
        threads["ended threads"] = Math.Max(0, total - threads.Values.Sum());
        return (total, Median(parts), threads);
    }

    // CPU seconds per live thread, with the kind of thread read from its name (the runtime names its own;
    // Mesa's rasterizer threads are llvmpipe-N; the thread that started the process is the window's).
    private Dictionary<int, (string Kind, double Seconds)> ThreadSeconds()
    {
        var threads = new Dictionary<int, (string, double)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{_process.Id}/task"))
        {
            try
            {
                var id = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var kind = id == _process.Id ? "main" : ThreadKind().Replace(name, "");
                threads[id] = (kind.Length == 0 ? name : kind, TicksOf(File.ReadAllText(Path.Combine(dir, "stat"))) / 100.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return threads;
    }

    private static long TicksOf(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private double CpuSeconds()
    {
        // Fields 14 and 15 of /proc/PID/stat, after the parenthesised name, in clock ticks (100 a second on Linux).
        return TicksOf(File.ReadAllText($"/proc/{_process.Id}/stat")) / 100.0;
    }

    private long ReadStatus(string key)
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // A polite quit first, so the app's quit clean-up runs as it would for a user.
            Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (TimeoutException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"^(timing|memory) (\S+) (-?[\d.]+)$")]
    private static partial Regex Mark();

    [GeneratedRegex(@"^(ok|failed) \d+")]
    private static partial Regex Answer();

    // "llvmpipe-12" and ".NET TP Worker" are kinds; the numbers of a kind's threads are dropped.
    [GeneratedRegex(@"[-\s]*\d+$")]
    private static partial Regex ThreadKind();
}

/// <summary>An order server of its own that logs every request it starts, so pictures can be counted.</summary>
internal sealed partial class ServerChild : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private ServerChild(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<ServerChild> StartAsync(string dll, string dataDir)
    {
        var url = "http://127.0.0.1:" + Ports.Free().ToString(CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     dll, "--urls", url, "--data-dir", dataDir, "--MailSink:Enabled=false",
                     "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information", "--Logging:Console:FormatterName=simple",
                     "--Logging:Console:FormatterOptions:SingleLine=true",
                 })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the order server");
        var server = new ServerChild(process, url);
        process.OutputDataReceived += (_, e) => server.Add(e.Data);
        process.ErrorDataReceived += (_, e) => server.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient();
        for (var deadline = Stopwatch.StartNew(); deadline.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(100))
        {
            try
            {
                if ((await http.GetAsync(url + "/health")).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }
        }
        await server.DisposeAsync();
        throw new InvalidOperationException("the order server did not start");
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }

    /// <summary>GET requests per picture address, counted from the request log.</summary>
    public Dictionary<string, int> PictureRequests()
    {
        lock (_lines)
        {
            return _lines.Select(l => PictureGet().Match(l)).Where(m => m.Success)
                .GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Count());
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"Request starting HTTP/[\d.]+ GET (\S+/velmora/img/\S+)")]
    private static partial Regex PictureGet();
}

/// <summary>Sorts a process's resident pages by what they are mapped from.</summary>
internal static partial class Residency
{
    public static readonly string[] Kinds = ["llvm-mesa", "dotnet-code", "jit-code", "other-native-code", "native-heap", "anonymous", "other-files"];

    public static Dictionary<string, double> Read(int pid)
    {
        var result = Kinds.ToDictionary(k => k, _ => 0.0);
        var kind = "anonymous";
        // LUNETRA_BENCH_SMAPS=PREFIX keeps a copy of each reading (PREFIX.PID), to look into single mappings.
        var dump = Environment.GetEnvironmentVariable("LUNETRA_BENCH_SMAPS");
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (MappingHeader().Match(line) is { Success: true } m)
            {
                kind = KindOf(m.Groups[1].Value.Trim());
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                result[kind] += long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024.0;
            }
        }
        if (!string.IsNullOrEmpty(dump))
        {
            File.Copy($"/proc/{pid}/smaps", $"{dump}.{pid}", overwrite: true);
        }
        return result;
    }

    private static string KindOf(string path) => path switch
    {
        "" => "anonymous",
        "[heap]" => "native-heap",
        _ when path.StartsWith('[') => "anonymous",
        // The runtime maps the code it compiles twice (writable and executable) from one memory file.
        _ when path.Contains("doublemapper", StringComparison.Ordinal) => "jit-code",
        _ when path.Contains("libLLVM", StringComparison.Ordinal) || path.Contains("dri", StringComparison.Ordinal)
            || path.Contains("gallium", StringComparison.Ordinal) || path.Contains("libGL", StringComparison.Ordinal) => "llvm-mesa",
        _ when path.EndsWith(".dll", StringComparison.Ordinal) || path.Contains("/dotnet/", StringComparison.Ordinal) => "dotnet-code",
        _ when path.Contains(".so", StringComparison.Ordinal) => "other-native-code",
        _ => "other-files",
    };

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex MappingHeader();
}

internal static class Ports
{
    public static int Free()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
