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

            // Moving: a flick over the middle of the strip lets it glide (on to the next card or back to its own), a wheel
            // notch the second time; the clicks follow at once, while it still moves.
            string[] glide = hold == 0
                ?
                [
                    "mousemove", "--window", window, "300", "375", "mousedown", "1", "mousemove", "--window", window, "250", "375",
                    "sleep", "0.016", "mousemove", "--window", window, "180", "375", "sleep", "0.016", "mousemove", "--window", window, "100", "375",
                    "mouseup", "1",
                ]
                : ["mousemove", "--window", window, "225", "375", "click", "4"];
            await WhileIdleAsync(app, 3, async () =>
            {
                await Task.Delay(500);
                await XDoTool(display, [.. glide, "mousemove", "--window", window, Num(plus.X), Num(plus.Y), .. Clicks(9, hold, 40)]);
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

    [RealInputFact]
    public async Task A_customer_browses_fills_the_cart_registers_and_orders_by_keys_alone()
    {
        using var own = await XDisplay.StartPrivateAsync();
        var display = own.Display;
        await using var app = await LiveProgram.StartAsync(_program, _program.DataDir, display);
        await app.StepsAsync("wait 5", "expect-hidden yukleniyorpaneli");
        var window = await WindowAsync(display);
        await XDoTool(display, "windowfocus", "--sync", window);
        var keys = new KeyRoad(app, display);

        await keys.PressAsync("kataloggoster");
        await keys.PressAsync("urun_dalvi_goster");
        await app.StepAsync("wait 1.5");
        // The second card: the arrow moves the strip by one, and the add takes the card in view.
        await keys.KeysAsync("Right");
        await app.StepAsync("wait 1.5");
        await keys.PressAsync("sepete_urun_ekle");
        await app.StepAsync("expect sepettekiurunsayisi 1");
        await keys.PressAsync("sepetgoster");
        await app.StepsAsync("wait 0.5", "expect-visible sepetimpaneli");
        await keys.PressAsync("musterigiriskontrolu");
        await app.StepAsync("expect uyarimesaj Sipariş vermek için bilgilerinizi giriniz!");
        await keys.PressAsync("uyari_kapat", "space");
        await keys.TypeAsync("username", "Zeynep Kaya");
        await keys.TypeAsync("email", "zeynep.kaya@example.com");
        await keys.TypeAsync("telefon", "05321234567");
        await keys.TypeAsync("adres", "Bagdat Caddesi No 12 Kadikoy");
        await app.StepAsync("shot " + Path.Combine(_program.Root, "form-keys.png"));
        await keys.PressAsync("mail_dogrulama_butonu");
        await app.StepsAsync("wait 2", "expect-visible maildogrulamapaneli");
        var code = await LiveProgram.CodeFromMailPageAsync(_program.ServerPort, "zeynep.kaya@example.com");
        await keys.TypeAsync("inputno", code);
        await keys.PressAsync("kod_kontrol");
        await app.StepsAsync("wait 3", "expect-visible sepetimpaneli", "expect-count siparisurunad 1");
        await keys.PressAsync("musterigiriskontrolu");
        await keys.PressAsync("kapidaodeme", "space");
        await keys.PressAsync("siparise_devam_buton");
        await app.StepsAsync("wait 3", "expect siparisgondermesaji Siparişiniz başarıyla gönderildi.");
        var names = await CategoryNamesAsync(_program.ServerPort, 1);
        var mail = await new System.Net.Http.HttpClient().GetStringAsync(new Uri($"http://127.0.0.1:{_program.ServerPort}/dev/mail"));
        Assert.Contains(names[1], mail, StringComparison.Ordinal);
    }

    /// <summary>Drives the window by the keyboard only: Tab until the focus is on a control, then a key presses it.</summary>
    private sealed class KeyRoad(LiveProgram app, string display)
    {
        private const int MaxTabs = 40;

        public async Task FocusAsync(string name)
        {
            for (var i = 0; i < MaxTabs; i++)
            {
                if (await app.TryStepAsync("expect-focus " + name))
                {
                    return;
                }
                await KeysAsync("Tab");
            }
            Assert.Fail($"{MaxTabs} presses of Tab never reached '{name}':\n{app.Output[^Math.Min(3000, app.Output.Length)..]}");
        }

        public async Task PressAsync(string name, string key = "Return")
        {
            await FocusAsync(name);
            await KeysAsync(key);
            await app.StepAsync("wait 0.5");
        }

        public async Task TypeAsync(string name, string text)
        {
            await FocusAsync(name);
            await XDoTool(display, "type", "--delay", "40", text);
            await app.StepAsync("wait 0.3");
            await app.StepAsync("expect " + name + " " + text);
        }

        // Frames run inside steps: the key waits in the window system's queue until the next one.
        public async Task KeysAsync(params string[] keys)
        {
            await XDoTool(display, ["key", "--delay", "30", .. keys]);
            await app.StepAsync("wait 0.15");
        }
    }

    /// <summary>The category's product names in catalogue order, as the embedded server lists them.</summary>
    private static async Task<List<string>> CategoryNamesAsync(int port, int category)
    {
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var form = new System.Net.Http.FormUrlEncodedContent([new("komut", "urunlistesinial")]);
        using var answer = await http.PostAsync(new Uri($"http://127.0.0.1:{port}/lunetra.php"), form);
        var rows = (await answer.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return [.. rows.Select(r => r.Split('@'))
            .Where(f => f.Length >= 9 && f[1] == category.ToString(CultureInfo.InvariantCulture))
            .Select(f => f[3].Replace('^', '\''))];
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
