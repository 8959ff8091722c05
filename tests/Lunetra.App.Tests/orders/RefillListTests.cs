/*
 * Drives the owner's summary screen against a scripted answer server and checks its card of
 * customers due for a refill, with the reminder button on each row. OwnerAsync scripts the summary
 * and the refill list before the app can ask for them, opens the screen and returns once the
 * transfers have settled. The tests then swap the scripted reply to "hatirlat" before a press, so
 * the next request gets the new answer. xUnit builds a new instance per test, so server and
 * recorded requests belong to one test.
 */
using Lunetra.App.app;
using Lunetra.App.orders;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>"Yenileme zamanı gelenler" on the owner's summary and its "Hatırlat".</summary>
[Collection("app")]
public sealed class RefillListTests : IAsyncLifetime
{
    private AnswerServer _server = null!;

    public async Task InitializeAsync() => _server = await AnswerServer.StartAsync(otherwise: "");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<AppHarness> OwnerAsync(string due)
    {
        // The summary must be well formed, or its screen would not open and the refill card could
        // not be examined.
        _server.Command("satisozeti", "gun@2026-12-24@1@10.00\nhafta@bu@1@10.00\nhafta@gecen@0@0.00\ndurum@0@1\n");
        _server.Command("yenilemezamani", due);
        var app = AppHarness.Create(settings: _server.AppSettingsFor() with { OwnerServerKey = "k" }, quiet: true);
        app.Start(loaded: true);
        // Puts product 12 in the catalogue so that its row can show a name; product 7 stays out
        // and falls back to "Ürün 7".
        serverdeneme.urunler.Add(new Lunetra.App.records.uruntablosu(1, 1, 12, "Gül Suyu Tonik", "", "60,00", "54,90", "1", "a"));
        app.C.menu_ozet_goster();
        await app.TickUntilAsync(() => !app.C.ozet_istegi_suruyor);
        await app.TickSettleAsync();
        app.Tick(2);
        return app;
    }

    private static string Text(GameObject o, string name) => o.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public async Task The_owner_sees_the_customers_due_soonest_first_and_reminds_one_once()
    {
        // The last line has no fields and must be skipped without costing the two good rows.
        using var app = await OwnerAsync("m1@Ayşe@12@2024-05-16 10:00@2@2024-07-15\nm2@Bora@7@2024-06-01 10:00@1@2024-07-20\nbozuk\n");
        var rows = app.Visible("yenileme_satiri");
        Assert.Equal([("Ayşe", "Gül Suyu Tonik × 2"), ("Bora", "Ürün 7 × 1")], rows.Select(r => (Text(r, "yenileme_musteri"), Text(r, "yenileme_urun"))));
        Assert.Equal("Son sipariş 16.05.2024 · bitiş 15.07.2024", Text(rows[0], "yenileme_tarihleri"));
        Assert.Equal(RefillList.Title, Text(app.Object("yenileme_karti"), "yenileme_baslik"));

        _server.Command("hatirlat", "1");
        app.Press("hatirlat");
        await app.TickSettleAsync();
        // The ids must come from the pressed row and the key from the settings.
        var sent = Assert.Single(_server.Requests, r => r.Komut == "hatirlat");
        Assert.Equal(("m1", "12", "Bearer k"), (sent.Form["musteriID"], sent.Form["urunID"], sent.Authorization));
        Assert.Equal(RefillList.Sent + "Ayşe, Gül Suyu Tonik.", app.C.uyarimesaj.Text);
        Assert.Equal("Gönderildi", Text(rows[0].Find("hatirlat")!, "yazi"));

        // The server's key decides: a second press asks again and is told nothing was sent.
        _server.Command("hatirlat", "2");
        app.Press("hatirlat");
        await app.TickSettleAsync();
        Assert.Equal(RefillList.SentBefore, app.C.uyarimesaj.Text);

        // Neither answer counts as sent, so the second row's button must keep "Hatırlat" while the
        // message tells the two cases apart.
        foreach (var (answer, shown) in new[] { ("0", RefillList.NotDue), ("", RefillList.Failed) })
        {
            _server.Command("hatirlat", answer);
            app.Press("hatirlat", 1);
            await app.TickSettleAsync();
            Assert.Equal(shown, app.C.uyarimesaj.Text);
            Assert.Equal("Hatırlat", Text(rows[1].Find("hatirlat")!, "yazi"));
        }
    }

    /// <summary>
    /// "0" is a valid answer with nobody due, so the card stays and says so; an empty answer hides
    /// the card but leaves the summary open.
    /// </summary>
    [Theory]
    [InlineData("0", true, RefillList.NoneDue)]
    [InlineData("", false, "")]
    public async Task Nobody_due_says_so_and_a_server_without_the_list_shows_no_card(string answer, bool shown, string status)
    {
        using var app = await OwnerAsync(answer);
        Assert.True(app.C.ozetpaneli.ActiveSelf);
        Assert.Equal(shown, app.Object("yenileme_karti").ActiveInHierarchy);
        if (shown)
        {
            Assert.Equal(status, Text(app.Object("yenileme_karti"), "yenileme_durum"));
            Assert.Empty(app.Visible("yenileme_satiri"));
        }
    }
}
