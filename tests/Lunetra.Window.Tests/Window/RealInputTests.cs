using System.Globalization;
using System.Text.RegularExpressions;
using Lunetra.Window.Tests.Roads;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Window;

/// <summary>
/// The real program under real X input (xdotool) on a display of its own, in the window's own loop (the script's
/// idle step): quick presses that begin and end between two frames, while the window is still and while it moves.
/// </summary>
public sealed partial class RealInputTests : IDisposable
{
    private readonly LunetraProgram _program = new();

    public void Dispose() => _program.Dispose();

    [RealInputFact]
    public async Task Every_quick_click_counts_whether_the_window_is_still_or_the_card_strip_glides()
    {
        using var own = await XDisplay.StartPrivateAsync();
        var display = own.Display;
        await using var app = await LiveProgram.StartAsync(_program, _program.DataDir, display);
        await app.StepsAsync("wait 5", "expect-hidden yukleniyorpaneli", "click kataloggoster", "click urun_dalvi_goster", "wait 1.5",
            "expect adet 1");
        var window = await WindowAsync(display);
        var plus = await LocateAsync(app, "adetartir");
        var expected = 1;
        foreach (var hold in new[] { 0, 5 })
        {
            // Still: the loop has gone to sleep on the window's events before the first press.
            await WhileIdleAsync(app, 3, async () =>
            {
                await Task.Delay(1200);
                await XDoTool(display, ["mousemove", "--window", window, Num(plus.X), Num(plus.Y), .. Clicks(9, hold, 150)]);
            });
            expected += 9;
            await app.StepAsync("expect adet " + Num(expected));

            // Moving: a wheel notch over the middle of the strip starts the glide to the next card; the clicks follow at once.
            await WhileIdleAsync(app, 3, async () =>
            {
                await Task.Delay(500);
                await XDoTool(display, ["mousemove", "--window", window, "225", "375", "click", hold == 0 ? "5" : "4",
                    "mousemove", "--window", window, Num(plus.X), Num(plus.Y), .. Clicks(9, hold, 40)]);
            });
            expected += 9;
            await app.StepAsync("expect adet " + Num(expected));
        }
    }

    [RealInputFact]
    public async Task Five_quick_backspace_taps_delete_five_characters()
    {
        using var own = await XDisplay.StartPrivateAsync();
        var display = own.Display;
        await using var app = await LiveProgram.StartAsync(_program, _program.DataDir, display);
        await app.StepsAsync("wait 5", "expect-hidden yukleniyorpaneli");
        var window = await WindowAsync(display);
        var search = await LocateAsync(app, "aranilanurun_input");
        await WhileIdleAsync(app, 5, async () =>
        {
            await Task.Delay(800);
            await XDoTool(display, "mousemove", "--window", window, Num(search.X), Num(search.Y), "click", "1");
            await Task.Delay(300);
            await XDoTool(display, "type", "--delay", "80", "kremler");
            await Task.Delay(1200);
            // A tap is a press and a release at once; 150 ms apart, as a quick typist deletes.
            await XDoTool(display, "key", "--delay", "150", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        });
        await app.StepAsync("expect aranilanurun_input kr");
    }

    /// <summary>xdotool's words for quick clicks: a press and a release with the hold between, then the gap.</summary>
    internal static string[] Clicks(int count, int holdMs, int gapMs)
    {
        var words = new List<string>();
        for (var i = 0; i < count; i++)
        {
            words.Add("mousedown");
            words.Add("1");
            if (holdMs > 0)
            {
                words.AddRange(["sleep", (holdMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture)]);
            }
            words.Add("mouseup");
            words.Add("1");
            words.AddRange(["sleep", (gapMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture)]);
        }
        return [.. words];
    }

    /// <summary>Runs the window's own loop for that long while the driver acts on it.</summary>
    internal static async Task WhileIdleAsync(LiveProgram app, int seconds, Func<Task> driver)
    {
        var loop = app.StepAsync("idle " + Num(seconds));
        await driver();
        await loop;
    }

    internal static async Task<(int X, int Y)> LocateAsync(LiveProgram app, string name)
    {
        await app.StepAsync("locate " + name);
        var m = AtPattern().Matches(app.Output);
        Assert.NotEmpty(m);
        var last = m[^1];
        return (int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    internal static async Task<string> WindowAsync(string display) =>
        (await XDoTool(display, "search", "--sync", "--name", "^Lunetra$")).Split('\n')[0].Trim();

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    internal static async Task<string> XDoTool(string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        return output;
    }

    [GeneratedRegex(@"^at (-?\d+) (-?\d+)$", RegexOptions.Multiline)]
    private static partial Regex AtPattern();
}
