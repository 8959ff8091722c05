using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Lunetra.Hosting;
using Lunetra.Window.Tests.Roads;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Desktop;

/// <summary>
/// The embedded order server as a process of its own beside the real window: started by the window, none of its code
/// in the window's process, and a crash of either leaving the other as a user would expect.
/// </summary>
public sealed class ServerProcessTests : IDisposable
{
    private static readonly TimeSpan ServerLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(20);

    // The server's own code and what only it uses, and the mail library, which only a mail sent needs; any of these
    // mapped into the window's process after a start is a fault.
    private static readonly string[] ServerCode =
        ["Microsoft.AspNetCore", "Lunetra.OrderServer", "SmtpServer", "Microsoft.Data.Sqlite", "Npgsql", "MimeKit", "MailKit"];

    private readonly LunetraProgram _paths = new();
    private readonly List<int> _servers = [];

    public void Dispose()
    {
        foreach (var pid in _servers)
        {
            ProcessTable.Kill(pid);
        }
        _paths.Dispose();
    }

    private async Task<(LiveProgram App, int Server)> StartAsync(params string[] extraArgs)
    {
        var app = await LiveProgram.StartAsync(_paths, _paths.DataDir, extraArgs: extraArgs);
        var server = await ProcessTable.ServerChildAsync(app.ProcessId, ServerLimit);
        _servers.Add(server);
        await app.UntilAsync("expect-hidden yukleniyorpaneli", 60);
        return (app, server);
    }

    private async Task<bool> AnswersAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            return await http.GetStringAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/health")) == "Lunetra order server";
        }
        // Nothing listening, or (the port freed and taken by another test's program) something that is not this server.
        catch (HttpRequestException e) when (e.InnerException is SocketException || e.StatusCode is not null)
        {
            return false;
        }
    }

    [WindowFact]
    public async Task The_window_runs_the_server_as_a_child_and_maps_none_of_its_code()
    {
        var (app, server) = await StartAsync();
        await using (app)
        {
            var window = ProcessTable.MappedFiles(app.ProcessId);
            var serving = ProcessTable.MappedFiles(server);
            // The same reading finds the server's code where it is, so an empty answer cannot pass for a clean one.
            Assert.Contains(serving, f => f.Contains("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal));
            Assert.Contains(window, f => f.EndsWith("/Lunetra.App.dll", StringComparison.Ordinal));
            var offending = window.Where(f => ServerCode.Any(c => f.Contains(c, StringComparison.Ordinal))).ToList();
            Assert.True(offending.Count == 0, "mapped in the window: " + string.Join(", ", offending));
            Assert.True(await AnswersAsync());
        }
        // The server's lines reach the program's own output, marked as its.
        Assert.Contains("[sunucu] ", app.Output, StringComparison.Ordinal);
        Assert.Contains("Mail sink listening", app.Output, StringComparison.Ordinal);
    }

    public static TheoryData<bool, bool> Endings => new()
    {
        // window killed, KeepRunning
        { false, false },
        { true, false },
        { false, true },
        { true, true },
    };

    [WindowTheory]
    [MemberData(nameof(Endings))]
    public async Task The_server_outlives_the_window_only_when_kept_running(bool killed, bool keepRunning)
    {
        var (app, server) = await StartAsync(keepRunning ? ["--OrderServer:KeepRunning=true"] : []);
        await using (app)
        {
            if (killed)
            {
                await app.KillAsync();
            }
        }

        if (keepRunning)
        {
            // Given time to go, it stays, and still answers commands (its log has no reader now).
            Assert.False(await ProcessTable.GoneWithinAsync(server, TimeSpan.FromSeconds(3)), "the kept server stopped with the window");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var form = new FormUrlEncodedContent([new("komut", "kampanyalarial")]);
            using var answer = await http.PostAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php"), form);
            Assert.True(answer.IsSuccessStatusCode);
            Assert.True(await AnswersAsync());
        }
        else
        {
            Assert.True(await ProcessTable.GoneWithinAsync(server, StopLimit), "the server was left behind by the window");
            Assert.False(await AnswersAsync());
        }
    }

    // The window that found a server on its port: none of its own, and the running one named on its console.
    private static IReadOnlyList<int> ServersUnder(LiveProgram app) =>
        ProcessTable.ChildrenOf(app.ProcessId).Where(p => ProcessTable.CommandLine(p).Contains("Lunetra.OrderServer", StringComparison.Ordinal)).ToList();

    private const string UsesRunning = "(açık olan kullanılıyor)";

    // A device of a registered customer: "Siparişlerim" asks the server each time it opens.
    private async Task<string> CustomerFolderAsync(string name)
    {
        var dir = Path.Combine(_paths.Root, name);
        Directory.CreateDirectory(dir);
        await File.WriteAllTextAsync(Path.Combine(dir, "usery.sav"),
            "Zeynep Kaya,zeynep.kaya@example.com,05321234567,Bağdat Caddesi No 12 Kadıköy,m0123456789abcdef0123456789abcdef,", new UTF8Encoding(false));
        return dir;
    }

    private static async Task AsksForOrdersAsync(LiveProgram app)
    {
        await app.StepsAsync("click hareketebasla", "wait 0.3", "click menu_siparislerim_goster");
        await app.UntilAsync("expect siparislerim_durum Henüz siparişiniz yok.", 20);
    }

    [WindowFact]
    public async Task A_second_window_uses_the_server_the_first_one_runs()
    {
        var (first, server) = await StartAsync();
        await using (first)
        {
            await using var second = await LiveProgram.StartAsync(_paths, await CustomerFolderAsync("second"));
            // Its lists come from the first window's server, and so do its answers.
            await second.UntilAsync("expect-hidden yukleniyorpaneli", 60);
            await AsksForOrdersAsync(second);
            Assert.Contains(UsesRunning, second.Output, StringComparison.Ordinal);
            Assert.Empty(ServersUnder(second));
            Assert.DoesNotContain(UsesRunning, first.Output, StringComparison.Ordinal);
            Assert.True(ProcessTable.IsAlive(server));
            // The secrets the second window read are the user's alone.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OwnerSecrets.PathIn(_paths.ServerDir)));
            }
        }
    }

    [WindowFact]
    public async Task Two_windows_started_at_once_share_one_server()
    {
        var apps = await Task.WhenAll(
            LiveProgram.StartAsync(_paths, await CustomerFolderAsync("one")),
            LiveProgram.StartAsync(_paths, await CustomerFolderAsync("two")));
        await using var one = apps[0];
        await using var two = apps[1];
        await Task.WhenAll(one.UntilAsync("expect-hidden yukleniyorpaneli", 60), two.UntilAsync("expect-hidden yukleniyorpaneli", 60));

        // Both may have started a server; the one that lost the port gives up, and no window starts another beside
        // the one that serves.
        IReadOnlyList<int> live = [];
        for (var k = 0; k < 120; k++)
        {
            live = [.. apps.SelectMany(ServersUnder).Where(ProcessTable.IsAlive)];
            _servers.AddRange(live.Except(_servers));
            if (live.Count == 1)
            {
                break;
            }
            await Task.Delay(250);
        }
        var server = Assert.Single(live);
        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.Equal([server], apps.SelectMany(ServersUnder).Where(ProcessTable.IsAlive));
        Assert.True(await AnswersAsync());
        // Each window asks it and has its answer.
        foreach (var app in apps)
        {
            await AsksForOrdersAsync(app);
        }
    }

    [WindowFact]
    public async Task A_killed_server_is_started_again_and_the_window_reconnects()
    {
        Directory.CreateDirectory(_paths.DataDir);
        // A registered customer: "Siparişlerim" asks the server each time it opens.
        await File.WriteAllTextAsync(Path.Combine(_paths.DataDir, "usery.sav"),
            "Zeynep Kaya,zeynep.kaya@example.com,05321234567,Bağdat Caddesi No 12 Kadıköy,m0123456789abcdef0123456789abcdef,", new UTF8Encoding(false));
        var (app, server) = await StartAsync();
        await using (app)
        {
            await app.StepsAsync("click hareketebasla", "wait 0.3", "click menu_siparislerim_goster");
            await app.UntilAsync("expect siparislerim_durum Henüz siparişiniz yok.", 20);

            ProcessTable.Kill(server);
            Assert.True(await ProcessTable.GoneWithinAsync(server, StopLimit));
            // While it is down the window says so, as for any server it cannot reach.
            await app.StepsAsync("key escape", "click hareketebasla", "wait 0.3", "click menu_siparislerim_goster", "wait 0.2",
                "expect siparislerim_durum Siparişleriniz alınamadı, daha sonra tekrar deneyin.");

            var again = await ProcessTable.ServerChildAsync(app.ProcessId, ServerLimit, not: server);
            _servers.Add(again);
            for (var k = 0; k < 60 && !await AnswersAsync(); k++)
            {
                await Task.Delay(250);
            }
            await app.StepsAsync("key escape", "click hareketebasla", "wait 0.3", "click menu_siparislerim_goster");
            await app.UntilAsync("expect siparislerim_durum Henüz siparişiniz yok.", 20);
        }
        Assert.Contains("yeniden başlatılıyor", app.Output, StringComparison.Ordinal);
        Assert.True(await ProcessTable.GoneWithinAsync(_servers[^1], StopLimit), "the restarted server was left behind");
    }
}
