/*
 * Starts the built program as a separate process and judges it from outside, by exit code, output,
 * files left on disk, screenshots and whether its server port still answers. Most window tests
 * hand a list of script lines to RunScriptAsync; the signal tests act on the running process, and
 * the real-input tests drive a live program on a private display through xdotool. The second class
 * starts the program with no display and expects it to stop early with a message. Each class holds
 * one LunetraProgram, which supplies the isolation arguments, directories and port, and is
 * disposed after each test.
 */
using System.Diagnostics;
using Lunetra.Window.Tests.Roads;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Window;

/// <summary>The real program in a real window (under Xvfb where no display is set), driven by scripts.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// A bound for a whole run; a hung program then fails the test with its output instead of
    /// blocking the suite.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so directories and port are not
    /// carried from one test to another through this field.
    /// </summary>
    private readonly LunetraProgram _program = new();

    public void Dispose() => _program.Dispose();

    /// <summary>
    /// Writes the lines to a script file, runs the program on it and checks only that it finished
    /// in time. The exit code is left to the caller, because one test expects a failing script.
    /// </summary>
    private async Task<ProgramRun> RunScriptAsync(string[] extraArgs, params string[] lines)
    {
        var display = await XDisplay.AcquireAsync();
        var script = _program.WriteScript(lines);
        var run = await _program.RunAsync(["--script", script, .. _program.IsolationArgs(), .. extraArgs], display, Limit);
        Assert.False(run.TimedOut, "the program did not finish in time:\n" + run.All);
        return run;
    }

    [WindowFact]
    public async Task Starts_clicks_through_the_side_menu_and_catalogue_and_shows_a_real_screen()
    {
        var run = await RunScriptAsync([],
            "wait 1",
            "expect ekranversionyazisi 1.4.2",
            "click hareketebasla",
            "wait 0.6",
            "shot menu.png",
            "click menu_katalog_goster",
            "wait 0.6",
            "expect-visible urunpaneliAnaekran",
            "expect-hidden ilkgirispaneli",
            "shot katalog.png");

        // A failed expect step makes the program exit with 1, so this one check covers the
        // script's expectations; the whole output is the failure message.
        Assert.True(run.ExitCode == 0, run.All);
        var menu = Png.Load(Path.Combine(_program.Root, "menu.png"));
        var katalog = Png.Load(Path.Combine(_program.Root, "katalog.png"));
        Assert.Equal((450, 800), (katalog.Width, katalog.Height));
        // Text, pictures and rounded shapes give many colours; a blank or single-fill window gives a handful.
        Assert.True(katalog.DistinctColours() > 300, $"only {katalog.DistinctColours()} colours");
        Assert.True(menu.DistinctColours() > 300, $"only {menu.DistinctColours()} colours");
        // The menu must differ from the catalogue in more than a fifth of the sampled pixels,
        // which shows that the click really changed the screen.
        Assert.True(ShareDiffering(menu, katalog) > 0.2, "the menu and the catalogue look the same");
    }

    [WindowFact]
    public async Task The_embedded_server_delivers_the_lists_so_the_loading_overlay_goes()
    {
        // The overlay is checked after two frames, before the lists can be expected, and again
        // after six seconds. Seeing it first gives the later expect-hidden its meaning.
        var run = await RunScriptAsync([],
            "frames 2",
            "expect-visible yukleniyorpaneli",
            "wait 6",
            "expect-hidden yukleniyorpaneli",
            "click kataloggoster",
            "click urun_dalvi_goster",
            "wait 1",
            "expect-visible urunpaneli");

        Assert.True(run.ExitCode == 0, run.All);
        // The request name in the output shows that the lists were asked of the server, so the
        // overlay did not go for another reason.
        Assert.Contains("urunlistesinial", run.Output, StringComparison.Ordinal);
        Assert.Contains($"http://127.0.0.1:{_program.ServerPort}/dev/mail", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task Offline_start_stops_at_the_final_panel_and_quitting_runs_the_clean_up()
    {
        Directory.CreateDirectory(_program.DataDir);
        // The file is planted before the start because the quit clean-up is seen only by its
        // deletion; without it the check below would pass whatever the program did.
        var leftover = Path.Combine(_program.DataDir, "rklmlr.csv");
        File.WriteAllText(leftover, "eski");

        var run = await RunScriptAsync(["--offline"],
            "wait 0.5",
            "expect-visible sonuyaripaneli",
            "expect uyarimesaj İnternet bağlantınızı kontrol ediniz!");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.False(File.Exists(leftover), "the quit clean-up did not run");
        // Offline, no list request may reach the server; this is the reverse of the check in the
        // online test.
        Assert.DoesNotContain("urunlistesinial", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task The_window_loop_runs_until_asked_to_stop_and_then_cleans_up_and_stops_the_server()
    {
        Directory.CreateDirectory(_program.DataDir);
        var leftover = Path.Combine(_program.DataDir, "dnsmn.csv");
        File.WriteAllText(leftover, "eski");
        var display = await XDisplay.AcquireAsync();

        // No script is given, so nothing inside the program ends the run: the callback has to stop
        // it from outside.
        var run = await _program.RunAsync(_program.IsolationArgs(), display, Limit, async (p, output) =>
        {
            // The list requests are answered only once the window's frames run the app.
            while (!output().Contains("urunlistesinial", StringComparison.Ordinal) && !p.HasExited)
            {
                await Task.Delay(100);
            }
            // Sent only after the list request was seen, so the stop hits a loop that is running.
            // The wait also ends if the process exits by itself, so an early crash does not leave
            // it looping.
            LunetraProgram.Terminate(p);
        });

        Assert.False(run.TimedOut, run.All);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.False(File.Exists(leftover), "the quit clean-up did not run");
        using var probe = new System.Net.Sockets.TcpClient();
        // A connection that fails shows that nothing listens on the port any more, so the server
        // ended together with the window.
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, _program.ServerPort));
    }

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal number: interrupt 2
    /// gives 130 and terminate 15 gives 143.
    /// </summary>
    [WindowTheory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public async Task A_script_waiting_for_its_next_step_on_standard_input_ends_at_a_signal(int signal, int exitCode)
    {
        // A signal ignored by the parent stays ignored in a child it starts, so this has to be
        // settled before the program is run.
        LunetraProgram.DefaultInterruptForChildren();
        var display = await XDisplay.AcquireAsync();
        // Standard input is held open to the end, so the program cannot finish by reaching the end
        // of its script; only the signal can end it.
        var run = await _program.RunAsync(["--script", "-", .. _program.IsolationArgs()], display, Limit, async (p, output) =>
        {
            // One step answered: the script now waits on standard input, which stays open.
            await p.StandardInput.WriteLineAsync("wait 0.1");
            // Without the flush the line could stay in the writer's buffer and the awaited answer
            // would never come.
            await p.StandardInput.FlushAsync();
            // The answer to step 1 proves that the script is running and has gone back to reading,
            // which is the state the signal is meant to interrupt.
            while (!output().Contains("ok 1", StringComparison.Ordinal) && !p.HasExited)
            {
                await Task.Delay(50);
            }
            if (signal == 2)
            {
                LunetraProgram.Interrupt(p);
            }
            else
            {
                LunetraProgram.Terminate(p);
            }
        }, holdInput: true);

        Assert.False(run.TimedOut, run.All);
        Assert.Equal(exitCode, run.ExitCode);
        using var probe = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, _program.ServerPort));
    }

    [RealInputFact]
    public async Task A_real_mouse_press_focuses_the_search_and_real_typing_gives_turkish_letters()
    {
        // A private display keeps the real pointer, focus and keyboard layout apart from other
        // tests. It is declared before the program, so it is disposed after it.
        using var own = await XDisplay.StartPrivateAsync();
        var display = own.Display;
        // With a Turkish layout the letters are real keys; otherwise xdotool rebinds a spare key per letter, which loses letters under load.
        if (XDisplay.FindOnPath("setxkbmap") is { } setxkbmap)
        {
            await RunTool(setxkbmap, display, "tr");
        }
        await using var app = await LiveProgram.StartAsync(_program, _program.DataDir, display);
        // The press must land on the start screen, not on the loading overlay over it: wait until the app says it is gone.
        var loaded = Stopwatch.StartNew();
        // The probe may fail without failing the test; the short wait step after each miss gives
        // the program frames in which the overlay can go away.
        while (!await app.TryStepAsync("expect-hidden yukleniyorpaneli"))
        {
            Assert.True(loaded.Elapsed < TimeSpan.FromSeconds(30), "the loading overlay never went away:\n" + app.Output);
            await app.StepAsync("wait 0.1");
        }

        // With --sync xdotool waits until a window of that name exists. It may print several ids,
        // one per line, and the first is used.
        var window = (await XDoTool(display, "search", "--sync", "--name", "^Lunetra$")).Split('\n')[0].Trim();
        // Frames run only inside a step, so the real input comes while a wait step lets the window read it.
        var frames = app.StepAsync("wait 10");
        // The search input sits under the header; a press held for a few frames, as a finger or a mouse gives it.
        await XDoTool(display, "mousemove", "--window", window, "200", "105");
        await XDoTool(display, "mousedown", "1");
        // The button stays down for 120 ms, so press and release fall in different frames.
        await Task.Delay(120);
        await XDoTool(display, "mouseup", "1");
        await Task.Delay(300);
        // Fourteen characters at 200 ms each take about 2.8 seconds, which together with the
        // pauses before them fits into the ten-second wait step.
        await XDoTool(display, "type", "--delay", "200", "çğış İ ĞŞ Krem");
        // The wait step has to finish before the next step is sent, and by then the typed letters
        // have been read.
        await frames;
        await app.StepAsync("expect aranilanurun_input çğış İ ĞŞ Krem");
    }

    [RealInputFact]
    public async Task A_real_wheel_notch_over_the_card_strip_moves_one_card_and_the_add_takes_that_card()
    {
        using var own = await XDisplay.StartPrivateAsync();
        var display = own.Display;
        await using var app = await LiveProgram.StartAsync(_program, _program.DataDir, display);
        // Opens the product list of the first category by scripted clicks; only the wheel itself
        // is real input.
        await app.StepsAsync("wait 5", "expect-hidden yukleniyorpaneli", "click kataloggoster", "click urun_dalvi_goster", "wait 1.5");
        var names = await CategoryNamesAsync(1);
        // Two notches down from the first card need a third one to land on. With fewer the strip
        // would stop early and the expected card would be another.
        Assert.True(names.Count >= 3, "the demo catalogue has fewer than three products in category 1");

        var window = (await XDoTool(display, "search", "--sync", "--name", "^Lunetra$")).Split('\n')[0].Trim();
        // Frames run only inside a step, so the wheel turns while a wait step lets the window read it: over the middle
        // of the card strip of the 450×800 window, two notches down, then one back up.
        var frames = app.StepAsync("wait 6");
        await XDoTool(display, "mousemove", "--window", window, "225", "375");
        await Task.Delay(400);
        // X reports the wheel as buttons, 5 for down and 4 for up. From index 0 the strip goes to
        // 1, then 2, then back to 1, hence names[1] below. The pause after each notch lets one
        // move end before the next begins.
        foreach (var button in new[] { "5", "5", "4" })
        {
            await XDoTool(display, "click", button);
            await Task.Delay(600);
        }
        await frames;
        // The basket must hold one row, and its name must be that of the second card, so the add
        // follows the card on show and not the first in the list.
        await app.StepsAsync("click sepete_urun_ekle", "wait 0.3", "expect-hidden uyaripaneli", "click sepetgoster", "wait 0.5",
            "expect-count siparisurunad 1", "expect siparisurunad " + names[1]);
    }

    /// <summary>The category's product names in catalogue order, as the embedded server lists them.</summary>
    private async Task<List<string>> CategoryNamesAsync(int category)
    {
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Asks the embedded server for the same list the program requests, so the expected name is
        // not written into the test.
        using var form = new System.Net.Http.FormUrlEncodedContent([new("komut", "urunlistesinial")]);
        using var answer = await http.PostAsync(new Uri($"http://127.0.0.1:{_program.ServerPort}/lunetra.php"), form);
        var rows = (await answer.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A row is split at '@'; rows with fewer than nine fields are dropped, field 1 is the
        // category and field 3 the name. A caret in a name stands for an apostrophe, so "A^B"
        // becomes "A'B". The order of the rows is kept, as the caller picks by index.
        return [.. rows.Select(r => r.Split('@'))
            .Where(f => f.Length >= 9 && f[1] == category.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Select(f => f[3].Replace('^', '\''))];
    }

    private static Task<string> XDoTool(string display, params string[] args) => RunTool("xdotool", display, args);

    /// <summary>
    /// Runs a tool against the given display and returns its standard output; the exit code is not
    /// looked at.
    /// </summary>
    private static async Task<string> RunTool(string tool, string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            // Arguments are added one by one, so text with spaces reaches the tool as a single
            // argument without quoting.
            psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before waiting for the exit; the other way round, a tool
        // that fills the pipe would block and never exit.
        var output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        return output;
    }

    [WindowFact]
    public async Task A_port_held_by_another_program_is_said_in_one_line_and_on_the_window_instead_of_the_loading_overlay()
    {
        // The listener takes the program's own port before the program starts and keeps it until
        // the test ends.
        using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, _program.ServerPort);
        other.Start();
        // The message is built from the port of this run, and the port it suggests is the next one
        // up. The same text is expected on the window and on the error stream.
        var line = $"Port {_program.ServerPort} başka bir program tarafından kullanılıyor, sipariş sunucusu başlatılamadı. "
            + $"Başka bir port için OrderServer:Port ayarını değiştirin (örneğin --OrderServer:Port={_program.ServerPort + 1}).";

        // The window opens while the server starts, and the probe of a port that accepts but never answers takes
        // two seconds before the server gives up: the final panel comes after that.
        var run = await RunScriptAsync([],
            "wait 3",
            "expect-hidden yukleniyorpaneli",
            "expect-visible sonuyaripaneli",
            "expect uyarimesaj " + line);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains(line, run.Errors, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence, with that of the word
        // Exception, shows that only the plain message was printed.
        Assert.DoesNotContain("   at ", run.All, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.All, StringComparison.Ordinal);
        Assert.DoesNotContain("urunlistesinial", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task A_failed_expectation_names_its_line_and_fails_the_run()
    {
        var run = await RunScriptAsync([],
            "wait 0.2",
            "expect ekranversionyazisi 9.9.9");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("line 2", run.Output, StringComparison.Ordinal);
        Assert.Contains("1.4.2", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Samples every fourth pixel in both directions, 113 * 200 = 22600 points for a 450 by 800
    /// picture. The second picture must be at least as large as the first, whose size sets the
    /// range.
    /// </summary>
    private static double ShareDiffering(Png a, Png b)
    {
        var differing = 0;
        var total = 0;
        for (var y = 0; y < a.Height; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                total++;
                if (a.At(x, y) != b.At(x, y))
                {
                    differing++;
                }
            }
        }
        return (double)differing / total;
    }
}

/// <summary>Start-up failures that need no display: they are reported before a window opens.</summary>
public sealed class ProgramStartFailureTests : IDisposable
{
    private readonly LunetraProgram _program = new();

    public void Dispose() => _program.Dispose();

    [Fact]
    public async Task A_missing_font_ends_the_start_with_a_message_naming_the_setting_and_the_package()
    {
        // The font path does not exist and no display is given, yet code 3 is expected and not 4:
        // the font is reported before the missing display.
        var run = await _program.RunAsync(["--Font=/nonexistent/Yok.ttf", .. _program.IsolationArgs()], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("`Font`", run.Errors, StringComparison.Ordinal);
        Assert.Contains("fonts-dejavu-core", run.Errors, StringComparison.Ordinal);
        // The server's directory serves as the trace of a started server, so its absence shows
        // that the font failure came first.
        Assert.False(Directory.Exists(_program.ServerDir), "the server started although the program could not");
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_exits_with_code_4()
    {
        var run = await _program.RunAsync(_program.IsolationArgs(), display: null, TimeSpan.FromSeconds(60));
        // The settings are all valid here, so the missing display is the only thing left to stop
        // the start.
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("DISPLAY", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a port that is not a number, a plain http address for another host, an option
    /// without its value and a data directory that cannot be created.
    /// </summary>
    [Theory]
    [InlineData("--OrderServer:Port=seksen", "OrderServer:Port")]
    [InlineData("--OrderServer:Url=http://shop.example.com/lunetra.php", "https")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir=/proc/lunetra-yok", "Veri klasörü")]
    public async Task Bad_settings_end_the_start_with_a_message_and_exit_code_2(string arg, string mentioned)
    {
        // The tested argument goes last, so a bare --data-dir has nothing after it to be taken as
        // its value.
        var run = await _program.RunAsync([.. _program.IsolationArgs(), arg], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(mentioned, run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--verison")]
    [InlineData("--foo=1")]
    public async Task A_mistyped_flag_is_refused_with_the_usage_before_anything_starts(string flag)
    {
        var run = await _program.RunAsync([.. _program.IsolationArgs(), flag], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        // The refusal must be the very first line of the error stream and name the flag as typed;
        // the usage follows it.
        Assert.StartsWith("Bilinmeyen seçenek: " + flag + "\n", run.Errors, StringComparison.Ordinal);
        Assert.Contains("Kullanım: Lunetra", run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_program.ServerDir), "the embedded server started although the line was refused");
        // Neither directory may exist, so the line is refused before any data is written.
        Assert.False(Directory.Exists(_program.DataDir));
    }

    [Fact]
    public async Task The_version_is_printed_and_nothing_starts()
    {
        var run = await _program.RunAsync([.. _program.IsolationArgs(), "--version"], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        // Trimmed only of the line end, the output must be exactly this, so no start-up messages
        // may be mixed in.
        Assert.Equal("Lunetra 1.4.2", run.Output.Trim());
        Assert.False(Directory.Exists(_program.ServerDir));
        Assert.False(Directory.Exists(_program.DataDir));
    }
}
