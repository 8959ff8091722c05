using System.Runtime.InteropServices;
using System.Text.Json;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.server;
using Lunetra.App.Tests.Support;
using Lunetra.Protocol;

namespace Lunetra.App.Tests.app;

/// <summary>
/// Files of the data folder replaced by a FIFO or by a symbolic link (to a file, or a folder of the data folder
/// to a folder) holding content the app would use: the start never waits on one, never reads through one, and
/// carries on as without the file, saying so in the log.
/// </summary>
[Collection("app")]
public sealed class HostileFileTests
{
    public enum Kind
    {
        Fifo,
        Link,
        FolderLink,
    }

    private const string Planted = "Bağlantıdan gelen ürün";

    private static readonly string Outbox = JsonSerializer.Serialize(
        new List<gidensiparis> { new("k".PadRight(32, 'x'), "2027-01-01 10:00", "Kapıda", "123456", "Ayşe Yılmaz", "59.80", "0532", "Moda", "7", "1", "a@x.com") },
        gidenkutusu_json.Default.Liste);

    // The file, what the link leads to, whether the server answers, and whether what it held was used.
    private sealed record Case(string Name, string Content, bool ServerUp, Func<AppHarness, ListTransport, bool> Used);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["usery.sav"] = new(yerelkayit.kayitdosyasi, "Derya Aksoy,d@x.com,482913,Ev,,", true, (_, _) => serverdeneme.giriskontrol != 0),
        ["giden.json"] = new(gidenkutusu.dosya, Outbox, true, (_, t) => t.Commands.Contains(ServerCommands.AddOrder)),
        ["k/urunler.liste"] = new(saklananliste.urunler, "\"v1\"\n1@1@7@" + Planted + "@a@10,00@9,00@Stokta@x\n", false,
            (_, _) => serverdeneme.urunler.Exists(u => u.urunisim == Planted)),
        ["u/b.sys"] = new(yerelkayit.sayacdosyasi, "4096", true, (a, _) => serverdeneme.toplamboyut != 0 || a.C.verisiltext.ActiveSelf),
    };

    public static TheoryData<string, Kind> Plantings()
    {
        var data = new TheoryData<string, Kind>();
        foreach (var (file, c) in Cases)
        {
            data.Add(file, Kind.Fifo);
            data.Add(file, Kind.Link);
            if (c.Name.LastIndexOf('/') > 0)
            {
                data.Add(file, Kind.FolderLink);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Plantings))]
    public async Task A_fifo_or_a_link_in_place_of_a_kept_file_is_neither_waited_on_nor_followed(string file, Kind kind)
    {
        var c = Cases[file];
        using var outside = new TempFolder();
        var transport = new ListTransport { Down = !c.ServerUp };
        transport.List(ServerCommands.Products, "1@1@7@Gül Suyu@a@59,90@49,90@Stokta@gul\n", "p1");
        transport.List(ServerCommands.Campaigns, "", "c1");
        transport.List(ServerCommands.Ads, "0@giris.jpg@9,90\n", "r1");
        using var app = AppHarness.Create(transport: transport, quiet: true);

        var path = In(app, c.Name);
        var target = Path.Combine(outside.Path, Path.GetFileName(c.Name));
        File.WriteAllText(target, c.Content);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Kind.Fifo:
                Assert.Equal(0, mkfifo(path, 0x180));
                break;
            case Kind.Link:
                File.CreateSymbolicLink(path, target);
                break;
            case Kind.FolderLink:
                Directory.Delete(Path.GetDirectoryName(path)!);
                Directory.CreateSymbolicLink(Path.GetDirectoryName(path)!, outside.Path);
                break;
        }

        await StartBoundedAsync(app, path, kind == Kind.Fifo);

        Assert.False(c.Used(app, transport), "what the " + kind + " held was used");
        Assert.Equal(c.Content, File.ReadAllText(target));
        Assert.Contains(app.Platform.LogLines, l => l.Contains(Path.GetFileName(c.Name), StringComparison.Ordinal));
        // The app goes on as without the file: with the server up its catalogue arrives.
        if (c.ServerUp)
        {
            Assert.Contains(serverdeneme.urunler, u => u.urunisim == "Gül Suyu");
        }
    }

    [Fact]
    public async Task A_kept_outbox_that_is_a_fifo_is_set_aside_and_a_new_order_is_kept_beside_it()
    {
        var transport = new ListTransport { Down = true };
        using var app = AppHarness.Create(transport: transport, quiet: true);
        var path = In(app, gidenkutusu.dosya);
        Assert.Equal(0, mkfifo(path, 0x180));
        await StartBoundedAsync(app, path, fifo: true);

        var order = new gidensiparis("y".PadRight(32, 'y'), "t", "Kapıda", "1", "Ali", "9.90", "05", "Ev", "7", "1", "");
        Assert.True(await Bounded(() => gidenkutusu.ekle(order), path));
        Assert.Equal([order.istekNo], gidenkutusu.oku().Select(g => g.istekNo));
        Assert.Single(Directory.GetFiles(app.DataDir, "giden.json.*.bozuk"));
    }

    // Each reader of the data folder, driven directly: a FIFO in the file's place must neither block nor be read.
    public static TheoryData<string> Readers => new() { "sprsID.sav", "picture", "kept campaigns", "kept ads" };

    [Theory]
    [MemberData(nameof(Readers))]
    public async Task Every_reader_of_the_data_folder_refuses_a_fifo_and_a_link_at_once(string reader)
    {
        using var app = AppHarness.Create(quiet: true).Start();
        using var outside = new TempFolder();
        var (name, content, read) = reader switch
        {
            "sprsID.sav" => (serverdeneme.sonsiparisdosyasi, "42", (Func<bool>)(() => serverdeneme.son_gorulen_siparis(In(app, serverdeneme.sonsiparisdosyasi)) is not null)),
            "picture" => ("/u/gul.jpg", "jpeg", () => Reads(() => yerelkayit.dosya_oku("/u/gul.jpg", 1024))),
            "kept campaigns" => (saklananliste.kampanyalar, "\"v\"\n", () => saklananliste.oku(saklananliste.kampanyalar) is not null),
            _ => (saklananliste.reklamlar, "\"v\"\n", () => saklananliste.oku(saklananliste.reklamlar) is not null),
        };
        var path = In(app, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var target = Path.Combine(outside.Path, "hedef");
        File.WriteAllText(target, content);

        Assert.Equal(0, mkfifo(path, 0x180));
        Assert.False(await Bounded(read, path), reader + " read a FIFO");
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
        Assert.False(await Bounded(read, path), reader + " read through a link");
        File.Delete(path);
        File.Copy(target, path);
        Assert.True(await Bounded(read, path), reader + " did not read the plain file");
    }

    // The data folder as the app will know it once started.
    private static string In(AppHarness app, string name) => app.DataDir + name;

    private static bool Reads(Func<byte[]> read)
    {
        try
        {
            return read().Length > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The start and a few seconds of frames, off the test's thread: a read stuck in the open of a FIFO is ended by
    // giving the FIFO a writer, so a fault fails the test instead of hanging the suite.
    private static async Task StartBoundedAsync(AppHarness app, string path, bool fifo)
    {
        var run = Task.Run(async () =>
        {
            app.Start();
            await app.TickUntilAsync(() => app.Player.Time >= 5, dt: 0.25f);
        });
        await Bounded(run, path, fifo);
    }

    private static async Task<T> Bounded<T>(Func<T> work, string path)
    {
        var run = Task.Run(work);
        await Bounded(run, path, fifo: true);
        return await run;
    }

    private static async Task Bounded(Task run, string path, bool fifo)
    {
        try
        {
            await run.WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException) when (fifo)
        {
            // A writer releases the open; with the FIFO gone, no later open waits on it again.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
            {
                File.Delete(path);
            }
            await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.Fail("Still waiting after 20 s on the FIFO " + path);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
