/*
 * Drives the owner's order inbox against a loopback server that returns hand-written answers, and
 * checks the viewer, the warning text, the saved id file and the posts sent. A test sets the
 * bodies for siparissorgula (orders) and siparisdetaysorgula (product lines), runs a visit through
 * menu_siparis_goster and reads the outcome from the app's controls and the static members of
 * serverdeneme. Each completed visit turns the order of the list round: the first shows the
 * highest id first, the second the lowest. Expected sequences therefore depend on how many visits
 * a test has made.
 */
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.orders;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here, because serverdeneme
/// keeps the order list and the viewer's position in static members.
/// </summary>
[Collection("app")]
public sealed class InboxTests : IAsyncLifetime
{
    private const string Key = "sahip-anahtari-5f3a";
    private AnswerServer _server = null!;
    private AppHarness _app = null!;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own server and app.
    /// The server has to come first, since the app's settings are made from it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await AnswerServer.StartAsync(otherwise: "");
        _app = AppHarness.Create(settings: _server.AppSettingsFor() with { OwnerServerKey = Key }, quiet: true, seed: 7);
        await _app.TickSettleAsync();
    }

    /// <summary>
    /// The app goes first, so it is gone before the server it posts to stops.
    /// </summary>
    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// One order line: nine fields split by '@' and closed by a line feed, without which the line
    /// is not read. Order(7) starts with "7@" and carries the order number A7, so a number seen in
    /// the viewer leads straight back to its id.
    /// </summary>
    internal static string Order(int id, string status = "0") =>
        $"{id}@2024-03-05 14:20@Kapıda ödeme@A{id}@Ayşe Yılmaz@05321234567@Moda Cad. 5 Kadıköy@125.50@{status}\n";

    private string SavedIdPath => Path.Combine(_app.DataDir, "sprsID.sav");

    private string Warning => _app.C.uyarimesaj.Text;

    /// <summary>
    /// Hides and empties the warning before the visit, so the text a test reads afterwards comes
    /// from this visit and not from an earlier one. The menu call only starts the visit; the flag
    /// siparis_ziyareti_suruyor falls when it has ended.
    /// </summary>
    private async Task VisitAsync()
    {
        _app.C.uyaripaneli.SetActive(false);
        _app.C.uyarimesaj.Text = "";
        _app.C.menu_siparis_goster();
        await _app.TickUntilAsync(() => !_app.C.siparis_ziyareti_suruyor);
        _app.Tick(1);
    }

    private List<string> Commands() => _server.Requests.Select(r => r.Komut).Where(k => k.StartsWith("siparis", StringComparison.Ordinal)).ToList();

    /// <summary>The order numbers as the viewer pages through them from the first position.</summary>
    private List<string> PageThrough()
    {
        var c = _app.C;
        // Rewinds to position 1 first, so the result does not depend on where the viewer stood.
        // The loop ends only because each call lowers the static position.
        while (serverdeneme.gosterilensiparissayisideg > 1)
        {
            c.oncekisiparisigoster();
        }
        var seen = new List<string>();
        for (var k = 0; k < c.gelensiparissayisi; k++)
        {
            // The order number is the part of the date label after the last "-- ".
            seen.Add(c.sprstarih.Text.Split("-- ")[^1]);
            c.sonrakisiparisigoster();
        }
        return seen;
    }

    [Fact]
    public async Task Three_fetches_count_new_orders_remember_the_highest_id_and_flip_the_order()
    {
        // No id is saved yet, so all three count as new. The ids come unsorted to show that the
        // highest, 12, is saved and not the last one read, 9.
        _server.Command("siparissorgula", Order(7) + Order(12) + Order(9));
        _server.Command("siparisdetaysorgula", "7@101@1\n12@102@2\n");

        await VisitAsync();
        Assert.Equal("12", File.ReadAllText(SavedIdPath));
        Assert.Equal(3, _app.C.yenigelen_siparissayisi);
        Assert.Equal("3 adet Yeni siparişiniz var.", Warning);
        Assert.Equal("3", _app.C.toplamsiparissayisi.Text);
        Assert.True(_app.C.danismanpaneli.ActiveSelf);
        Assert.Equal(11, _app.C.gosterilenpanel);
        Assert.Equal(["A12", "A9", "A7"], PageThrough());

        // Four orders come back, but only 15 is above the saved 12, so one is new. This second
        // visit lists them lowest first.
        _server.Command("siparissorgula", Order(7) + Order(12) + Order(9) + Order(15));
        await VisitAsync();
        Assert.Equal(1, _app.C.yenigelen_siparissayisi);
        Assert.Equal("15", File.ReadAllText(SavedIdPath));
        Assert.Equal("1 adet Yeni siparişiniz var.", Warning);
        Assert.Equal(["A7", "A9", "A12", "A15"], PageThrough());

        // The old write time proves that a visit without new orders leaves the file alone; its
        // text would read 15 even after a rewrite.
        var before = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(SavedIdPath, before);
        await VisitAsync();
        Assert.Equal(0, _app.C.yenigelen_siparissayisi);
        Assert.Equal("Yeni Siparişiniz yoktur.", Warning);
        Assert.Equal("15", File.ReadAllText(SavedIdPath));
        Assert.Equal(before, File.GetLastWriteTimeUtc(SavedIdPath));

        var ownerPosts = _server.Requests.Where(r => r.Komut.StartsWith("siparis", StringComparison.Ordinal)).ToList();
        // Three visits with two posts each, orders and then lines.
        Assert.Equal(6, ownerPosts.Count);
        Assert.All(ownerPosts, r => Assert.Equal("Bearer " + Key, r.Authorization));
    }

    [Fact]
    public async Task Lines_attach_by_exact_id_text_and_a_last_line_without_line_feed_is_lost()
    {
        _server.Command("siparissorgula", Order(12) + Order(9) + Order(30).TrimEnd('\n'));
        // A detail line holds order id, product id and quantity, so "12@101@2" becomes 101x2 under
        // order 12.
        _server.Command("siparisdetaysorgula", "12@101@2\n12@102@1\n012@103@5\n77@104@1\n9@105@3\n12@107@4\n9@106@1");

        await VisitAsync();

        Assert.Equal(["12", "9"], serverdeneme.kayitli_siparisler.Select(o => o.siparisID));
        var byId = serverdeneme.kayitli_siparisler.ToDictionary(o => o.siparisID);
        // 012 is not 12, 77 matches nothing, and the last line has no line feed; a later run of 12 is kept too.
        Assert.Equal(["101x2", "102x1", "107x4"], byId["12"].productlist.Select(p => p.urunID + "x" + p.urunAdet));
        Assert.Equal(["105x3"], byId["9"].productlist.Select(p => p.urunID + "x" + p.urunAdet));
    }

    [Fact]
    public async Task Orders_with_another_status_count_as_new_but_never_reach_the_viewer()
    {
        // Only status 0 enters the viewer, yet all three ids count as new. With 7 and 9 alone, the
        // second visit reports that there are no orders.
        _server.Command("siparissorgula", Order(7, "1") + Order(8) + Order(9, "2"));
        await VisitAsync();
        Assert.Equal(3, _app.C.yenigelen_siparissayisi);
        Assert.Equal(["8"], serverdeneme.kayitli_siparisler.Select(o => o.siparisID));
        Assert.Equal(1, _app.C.gelensiparissayisi);
        Assert.Equal("1", _app.C.toplamsiparissayisi.Text);

        _server.Command("siparissorgula", Order(7, "1") + Order(9, "2"));
        await VisitAsync();
        Assert.Equal("Siparişiniz yoktur.", Warning);
    }

    [Fact]
    public async Task A_visit_asked_for_while_one_runs_follows_it_instead_of_mixing_with_it()
    {
        _server.Command("siparissorgula", Order(7) + Order(9));
        _server.Command("siparisdetaysorgula", "7@101@1\n");
        // The first call starts a visit. The other two arrive while it runs and merge into one
        // further visit, which gives four posts and not six.
        _app.C.menu_siparis_goster();
        _app.C.menu_siparis_goster();
        _app.C.menu_siparis_goster();
        await _app.TickUntilAsync(() => !_app.C.siparis_ziyareti_suruyor);

        Assert.Equal(["siparissorgula", "siparisdetaysorgula", "siparissorgula", "siparisdetaysorgula"], Commands());
        Assert.Equal(["7", "9"], serverdeneme.kayitli_siparisler.Select(o => o.siparisID));
        Assert.Equal(["101"], serverdeneme.kayitli_siparisler[0].productlist.Select(p => p.urunID));
    }

    /// <summary>
    /// The body "0" means no orders, and an empty body gives no message. A status of 500 wins over
    /// the body, even over "0" or a line with nine fields.
    /// </summary>
    [Theory]
    [InlineData("0", 200, "Siparişiniz yoktur.")]
    [InlineData("", 200, "")]
    [InlineData("7@x@x@x@x@x@x@x@0\n", 500, "Bir hata oluştu")]
    [InlineData("0", 500, "Bir hata oluştu")]
    public async Task An_answer_without_orders_shows_its_message_and_fetches_no_lines(string answer, int status, string message)
    {
        _server.Command("siparissorgula", answer, status);
        await VisitAsync();
        Assert.Equal(message, Warning);
        // An empty expected message also means that the warning panel must stay hidden.
        Assert.Equal(message.Length > 0, _app.C.uyaripaneli.ActiveSelf);
        Assert.DoesNotContain(_server.Requests, r => r.Komut == "siparisdetaysorgula");
        Assert.False(File.Exists(SavedIdPath));
        Assert.False(_app.C.danismanpaneli.ActiveSelf);
    }

    /// <summary>
    /// The first column only labels the case. 99999999999 is past the 32-bit limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string> MalformedOrderLines => new()
    {
        { "too few fields", "7@2024-03-05@Banka\n" },
        { "id not a number", "x7@2024-03-05 14:20@Banka@A7@Ali@0532@Adres@10.00@0\n" },
        { "id beyond 32 bits", "99999999999@2024-03-05 14:20@Banka@A7@Ali@0532@Adres@10.00@0\n" },
        { "empty line", "\n" },
    };

    [Theory]
    [MemberData(nameof(MalformedOrderLines))]
    public async Task A_malformed_order_line_is_skipped_with_a_log_line(string _, string bad)
    {
        // The bad line stands before the good one, so finding order 5 proves that reading goes on
        // after the skip. The detail answer starts with a short line for the same reason.
        _server.Command("siparissorgula", bad + Order(5));
        _server.Command("siparisdetaysorgula", "5@1\n5@101@2\n");
        var logged = _app.Platform.LogLines.Count;

        await VisitAsync();

        Assert.Equal(["5"], serverdeneme.kayitli_siparisler.Select(o => o.siparisID));
        Assert.Equal(["101"], serverdeneme.kayitli_siparisler[0].productlist.Select(p => p.urunID));
        Assert.Equal("1 adet Yeni siparişiniz var.", Warning);
        Assert.True(_app.Platform.LogLines.Count >= logged + 2, "the bad order line and the short detail line are logged");
        // Log lines must not repeat the customer data of a rejected order; the address field of
        // the bad lines holds this word.
        Assert.DoesNotContain(_app.Platform.LogLines, l => l.Contains("Adres", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_last_seen_file_that_cannot_be_written_is_logged_and_the_orders_still_show()
    {
        // A directory at the file's path makes the write fail.
        Directory.CreateDirectory(SavedIdPath);
        _server.Command("siparissorgula", Order(7) + Order(12));
        await VisitAsync();

        Assert.Equal(["A12", "A7"], PageThrough());
        Assert.Equal("2 adet Yeni siparişiniz var.", Warning);
        Assert.Contains(_app.Platform.LogLines, l => l.Contains("sprsID.sav yazılamadı", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    public async Task A_saved_id_that_is_not_a_decimal_integer_counts_as_absent(string saved)
    {
        // With no usable id both orders count as new, the list runs highest first as on a first
        // visit, and the file is replaced with 12.
        File.WriteAllText(SavedIdPath, saved);
        _server.Command("siparissorgula", Order(7) + Order(12));
        await VisitAsync();

        Assert.Equal(2, _app.C.yenigelen_siparissayisi);
        Assert.Equal("12", File.ReadAllText(SavedIdPath));
        Assert.Equal(["A12", "A7"], PageThrough());
        Assert.Contains(_app.Platform.LogLines, l => l.Contains("sprsID.sav", StringComparison.Ordinal));
    }
}
