/*
 * Checks the owner's sales summary, the CSV export and the packing slip from the server's answer
 * to the text on screen or the file on disk. Tests that need real figures place orders over HTTP
 * on an OrderServerFixture, change their state through its store, then open the screen; tests of
 * odd, failing or extreme answers script an AnswerServer instead. The app works asynchronously, so
 * a test starts an action, ticks frames until the matching "suruyor" flag drops, and only then
 * reads labels, warnings or files. Exported files and slips land in a temp folder owned by the
 * test instance.
 */
using System.Globalization;
using System.Text;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.orders;
using Lunetra.App.platform.Documents;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Microsoft.Data.Sqlite;
using nietras.SeparatedValues;

namespace Lunetra.App.Tests.orders;

/// <summary>The owner's summary, export and packing slip against the real order server.</summary>
[Collection("app")]
public sealed class SummaryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a file exported by one test cannot upset
    /// another's check that the folder is empty.
    /// </summary>
    private readonly TempFolder _documents = new();

    public void Dispose() => _documents.Dispose();

    /// <summary>A documents folder of the test's own; slips are kept as the app handed them over.</summary>
    private sealed class FolderDocuments(string folder) : IDocuments
    {
        public List<(string Path, PackingSlip Slip)> Slips { get; } = [];

        public string Folder() => folder;

        public void WritePackingSlip(string path, PackingSlip slip)
        {
            Slips.Add((path, slip));
            // A placeholder is enough, since tests read the slip's content from Slips. Writing it
            // still proves that the path can be created, which matters for order numbers
            // containing slashes.
            File.WriteAllText(path, "pdf");
        }
    }

    /// <summary>
    /// Posts an order the way the shop does. The ids and quantities are parallel lists in which
    /// each entry ends with "@": "12@7@" with "3@1@" means three of product 12 and one of product
    /// 7. The total is sent as written and need not match the lines. The date is the current time,
    /// so the order counts towards today's figures.
    /// </summary>
    private static async Task PlaceOrderAsync(OrderServerFixture server, string no, string ids, string quantities, string total,
        string name = "Işıl Öztürk", string payment = "Kapıda Ödeme")
    {
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["komut"] = "siparisekle",
            ["tarih"] = DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            ["odemeSekli"] = payment,
            ["siparisNo"] = no,
            ["gonAdSoyad"] = name,
            ["toplamFiyat"] = total,
            ["gonTelefon"] = "05321112233",
            ["gonAdres"] = "Çiçek Sok. 3; Üsküdar",
            ["urunlerid"] = ids,
            ["urunleradet"] = quantities,
            ["siparisDurum"] = "0",
        });
        Assert.Equal("1", await (await http.PostAsync(server.CommandUrl, form)).Content.ReadAsStringAsync());
    }

    // Through the store, as the owner's state command does, so the figures' running totals follow.
    private static async Task SetStatusAsync(OrderServerFixture server, string no, string status)
    {
        // State changes go by the store's own id, so the order number is looked up first; Single
        // throws if it is missing or occurs twice.
        var order = (await server.Store.ListOrdersAsync(CancellationToken.None)).Single(o => o.OrderNumber == no);
        // A null result fails here as well, and so does setting the state the order already has.
        Assert.True((await server.Store.SetOrderStatusAsync(order.Id, status, CancellationToken.None))?.Changed);
    }

    /// <summary>
    /// Writes one column straight into the server's database. A column name cannot be an SQL
    /// parameter, so it is joined into the text and must be a literal from the test; the value and
    /// order number are bound. Pooling is off so that the file handle is released on dispose and
    /// does not linger in a pool.
    /// </summary>
    private static async Task SetAsync(OrderServerFixture server, string no, string column, object value)
    {
        await using var db = new SqliteConnection("Data Source=" + Path.Combine(server.DataDir, "lunetra.db") + ";Pooling=false");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = "UPDATE orders SET " + column + " = $s WHERE order_number = $n";
        command.Parameters.AddWithValue("$s", value);
        command.Parameters.AddWithValue("$n", no);
        // Exactly one row must change, so a mistyped order number fails here and not in a later,
        // less clear assertion.
        Assert.Equal(1, await command.ExecuteNonQueryAsync());
    }

    private static string Text(GameObject parent, string child) => parent.FindRequired(child).GetComponent<Label>()!.Text;

    /// <summary>
    /// Starts a real server and an app signed in as its owner, with the recording documents folder
    /// registered under IDocuments. The caller owns both disposables and declares the server before
    /// the app: disposal runs in reverse, so the app goes down while its server is still there.
    /// </summary>
    private async Task<(OrderServerFixture Server, AppHarness App, FolderDocuments Documents)> OwnerAsync()
    {
        var server = await OrderServerFixture.StartAsync(mailSink: false);
        var documents = new FolderDocuments(_documents.Path);
        var app = AppHarness.Create(server, owner: true, quiet: true, services: new Dictionary<Type, object> { [typeof(IDocuments)] = documents });
        await app.WaitForStartAsync();
        return (server, app, documents);
    }

    /// <summary>
    /// Opens the summary and waits for its request. The flag drops on failure too, so the panel
    /// assertions are what prove success; the busy panel must also be gone, or it would still cover
    /// the screen.
    /// </summary>
    private static async Task OpenSummaryAsync(AppHarness app)
    {
        app.C.menu_ozet_goster();
        await app.TickUntilAsync(() => !app.C.ozet_istegi_suruyor);
        app.Tick(2);
        Assert.True(app.C.ozetpaneli.ActiveSelf);
        Assert.False(app.C.islemdevamediyorpaneli.ActiveSelf);
    }

    /// <summary>
    /// S1 and S2 make 129.70 + 59.80 = 189.50 over two orders. S3, set to state "9", is cancelled,
    /// so its 300.00 stays out of the sums yet is still counted in the list of states.
    /// </summary>
    [Fact]
    public async Task The_summary_shows_todays_sales_without_the_cancelled_order_the_top_products_and_every_state()
    {
        var (server, app, _) = await OwnerAsync();
        await using var _s = server;
        using var _a = app;
        var a = serverdeneme.urunler[0];
        var b = serverdeneme.urunler[1];
        await PlaceOrderAsync(server, "S1", $"{a.urunID}@{b.urunID}@", "3@1@", "129.70");
        await PlaceOrderAsync(server, "S2", $"{b.urunID}@", "2@", "59.80", payment: "Banka");
        await PlaceOrderAsync(server, "S3", $"{b.urunID}@", "9@", "300.00");
        await SetStatusAsync(server, "S3", "9");
        await SetStatusAsync(server, "S2", "2");

        await OpenSummaryAsync(app);
        Assert.Equal(5, app.C.gosterilenpanel);
        var days = app.Object("ozet_gunler");
        Assert.Equal("2 sipariş · 189.50 TL", Text(days, "ozet"));
        Assert.Equal("Son 7 gün: 2 sipariş · 189.50 TL", Text(days, "ozet_son7"));
        // The label's name carries the ISO date of its bar, so this finds today's count, which
        // also leaves out S3.
        Assert.Equal("2", Text(days, "ozet_gun_sayi_" + DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));

        var products = app.Object("ozet_urunler");
        // Both products reach 3 pieces: a with 3 in S1, b with 1 in S1 plus 2 in S2. Had the
        // cancelled order's 9 been counted, b would show 12.
        Assert.Equal((a.urunisim, "3 adet"), (Text(products.FindRequired("ozet_urunler_0"), "etiket"), Text(products.FindRequired("ozet_urunler_0"), "deger")));
        Assert.Equal((b.urunisim, "3 adet"), (Text(products.FindRequired("ozet_urunler_1"), "etiket"), Text(products.FindRequired("ozet_urunler_1"), "deger")));
        var states = app.Object("ozet_durumlar");
        Assert.Equal(["Yeni 1 sipariş", "Kargoda 1 sipariş", "İptal 1 sipariş"],
            Enumerable.Range(0, 3).Select(i => states.FindRequired("ozet_durumlar_" + i.ToString(CultureInfo.InvariantCulture)))
                .Select(r => Text(r, "etiket") + " " + Text(r, "deger")).ToArray());
        var payments = app.Object("ozet_odemeler");
        // A tie in orders is ordered by name.
        Assert.Equal(["Banka 1 sipariş · 59.80 TL", "Kapıda Ödeme 1 sipariş · 129.70 TL"],
            Enumerable.Range(0, 2).Select(i => payments.FindRequired("ozet_odemeler_" + i.ToString(CultureInfo.InvariantCulture)))
                .Select(r => Text(r, "etiket") + " " + Text(r, "deger")).ToArray());
        Assert.Empty(app.Visible("ozet_bos"));

        // Opened again, it asks again: an order cancelled meanwhile leaves the figures.
        await SetStatusAsync(server, "S1", "9");
        await OpenSummaryAsync(app);
        Assert.Equal("1 sipariş · 59.80 TL", Text(app.Object("ozet_gunler"), "ozet"));
        // The screen was not closed in between, so a single card shows that the old one was
        // replaced and not left beside the new one.
        Assert.Single(app.Visible("ozet_gunler"));

        app.Host.Key(Key.Escape);
        Assert.False(app.C.ozetpaneli.ActiveSelf);
        Assert.True(app.C.ilkgirispaneli.ActiveSelf);
    }

    /// <summary>
    /// Floats near 1.19 million lie 0.125 apart and near 2.39 million 0.25 apart, so a float
    /// anywhere between server and screen would lose kuruş. The exact sum is 1194045.49 +
    /// 1194045.50 + 0.02 = 2388091.01.
    /// </summary>
    [Fact]
    public async Task Sums_past_a_hundred_thousand_lira_keep_their_kurus_from_the_server_to_the_screen()
    {
        var (server, app, _) = await OwnerAsync();
        await using var _s = server;
        using var _a = app;
        var a = serverdeneme.urunler[0];
        // Each amount reads as 1194045.5 in single precision, and their sum as 2388091.
        await PlaceOrderAsync(server, "B1", $"{a.urunID}@", "1@", "1194045.49");
        // A decimal comma must be read like a decimal point; the total only comes out if both are
        // understood.
        await PlaceOrderAsync(server, "B2", $"{a.urunID}@", "1@", "1194045,50");
        await PlaceOrderAsync(server, "B3", $"{a.urunID}@", "1@", "0.02", payment: "Banka");

        // Reads the raw answer first, with the owner's key, so that a wrong sum can be traced to
        // the server or to the app.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.ServerKey);
        var answer = await (await http.PostAsync(server.CommandUrl, new FormUrlEncodedContent(new Dictionary<string, string> { ["komut"] = "satisozeti" })))
            .Content.ReadAsStringAsync();
        var today = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The closing line break is part of the match, so extra digits after the kuruş would fail.
        Assert.Contains("gun@" + today + "@3@2388091.01\n", answer, StringComparison.Ordinal);
        Assert.Contains("odeme@Kapıda Ödeme@2@2388090.99\n", answer, StringComparison.Ordinal);

        await OpenSummaryAsync(app);
        var days = app.Object("ozet_gunler");
        Assert.Equal("3 sipariş · 2388091.01 TL", Text(days, "ozet"));
        Assert.Equal("Son 7 gün: 3 sipariş · 2388091.01 TL", Text(days, "ozet_son7"));
        var week = app.Object("ozet_haftalar").FindRequired("ozet_buhafta");
        Assert.Equal("3 sipariş · 2388091.01 TL", Text(week, "deger"));
        var payments = app.Object("ozet_odemeler");
        // Methods are ordered by number of orders, so two come before one; the tie rule by name is
        // not needed here.
        Assert.Equal(["Kapıda Ödeme 2 sipariş · 2388090.99 TL", "Banka 1 sipariş · 0.02 TL"],
            Enumerable.Range(0, 2).Select(i => payments.FindRequired("ozet_odemeler_" + i.ToString(CultureInfo.InvariantCulture)))
                .Select(r => Text(r, "etiket") + " " + Text(r, "deger")).ToArray());
    }

    /// <summary>
    /// The chart card must be missing altogether, while the advertising card stays because it does
    /// not depend on orders.
    /// </summary>
    [Fact]
    public async Task An_empty_shop_says_so_instead_of_drawing_empty_axes_and_has_nothing_to_export()
    {
        var (server, app, _) = await OwnerAsync();
        await using var _s = server;
        using var _a = app;
        await OpenSummaryAsync(app);
        Assert.Equal("Henüz sipariş yok.", Text(app.Visible("ozet_bos").Single(), "ozet_bos_mesaji"));
        Assert.Empty(app.Visible("ozet_gunler"));
        Assert.Single(app.Visible("ozet_reklamlar"));

        app.Host.Click("siparisleri_disa_aktar");
        await app.TickUntilAsync(() => !app.C.disa_aktarim_suruyor);
        Assert.Equal("Dışa aktarılacak sipariş yok.", app.Warning);
        // No orders means no file at all, not one holding only the header.
        Assert.Empty(Directory.GetFiles(_documents.Path));
    }

    [Fact]
    public async Task Without_the_owner_key_the_summary_is_refused_and_no_screen_opens()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        // Created without owner: true, so the real server refuses the request; the app must warn
        // and leave the panel closed.
        using var app = AppHarness.Create(server, quiet: true);
        await app.WaitForStartAsync();
        await OpenRefusedAsync(app);

        static async Task OpenRefusedAsync(AppHarness app)
        {
            app.C.menu_ozet_goster();
            await app.TickUntilAsync(() => !app.C.ozet_istegi_suruyor);
            Assert.Equal("Bir hata oluştu", app.Warning);
            Assert.False(app.C.ozetpaneli.ActiveSelf);
        }
    }

    /// <summary>
    /// Each row gives the body, the HTTP status and the expected warning. In the third body "x"
    /// stands where the order count belongs: one unreadable line rejects the whole answer instead
    /// of yielding partial figures. The last body is well formed, so only its status 500 keeps the
    /// screen shut, and no warning is shown.
    /// </summary>
    public static TheoryData<string, int, string> OddAnswers => new()
    {
        // Nothing arrived: as with the owner's other commands, nothing is shown.
        { "", 200, "" },
        { "<html>Bakımdayız</html>", 200, "Bir hata oluştu" },
        { "gun@2026-12-24@x@1.00\nhafta@bu@1@1.00\n", 200, "Bir hata oluştu" },
        { "gun@2026-12-24@1@10.00\n", 500, "" },
    };

    /// <summary>
    /// The sums carry across digits: 1000000000000.06 + 2388090.99 = 1000002388091.05, and 0.07 +
    /// 99999.93 = 100000.00, which must keep both zeros.
    /// </summary>
    public static TheoryData<string, string, string> BigDays => new()
    {
        // the two days' amounts as the server writes them, the 30 days' line the app shows
        { "1194045.49", "1194045.50", "2 sipariş · 2388090.99 TL" },
        { "1000000000000.06", "2388090.99", "2 sipariş · 1000002388091.05 TL" },
        { "0.07", "99999.93", "2 sipariş · 100000.00 TL" },
    };

    [Theory]
    [MemberData(nameof(BigDays))]
    public async Task The_figures_are_shown_to_the_kurus_however_large_their_sum(string first, string second, string shown)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        // The app has to add up the two days itself, whereas the week's amount arrives ready made.
        // The week is given only the first amount, so the two cards cannot pass by showing each
        // other's figure.
        server.Command("satisozeti", $"gun@2026-12-23@1@{first}\ngun@2026-12-24@1@{second}\nhafta@bu@2@{first}\nhafta@gecen@0@0.00\ndurum@0@2\n");
        using var app = AppHarness.Create(settings: server.AppSettingsFor() with { OwnerServerKey = "k" }, quiet: true);
        app.Start(loaded: true);
        await OpenSummaryAsync(app);
        Assert.Equal(shown, Text(app.Object("ozet_gunler"), "ozet"));
        Assert.Equal("2 sipariş · " + first + " TL", Text(app.Object("ozet_haftalar").FindRequired("ozet_buhafta"), "deger"));
    }

    /// <summary>
    /// The generated days run from 2026-11-25 (i = 0) through 2026-11-30 (i = 5) and 2026-12-01 (i
    /// = 6) to 2026-12-24 (i = 29). Every third day has 104 orders, the others 57 + i, so the
    /// counts vary between 58 and 104.
    /// </summary>
    [Fact]
    public async Task Busy_days_never_run_their_order_counts_together()
    {
        // Some sixty orders a day for thirty days: two- and three-digit counts over narrow bars.
        var days = string.Concat(Enumerable.Range(0, 30).Select(i =>
            FormattableString.Invariant($"gun@2026-{(i < 6 ? 11 : 12)}-{(i < 6 ? 25 + i : i - 5):00}@{(i % 3 == 0 ? 104 : 57 + i)}@{1000 + i}.00\n")));
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        server.Command("satisozeti", days + "hafta@bu@2@1.00\nhafta@gecen@0@0.00\ndurum@0@2\n");
        using var app = AppHarness.Create(settings: server.AppSettingsFor() with { OwnerServerKey = "k" }, quiet: true);
        app.Start(loaded: true);
        await OpenSummaryAsync(app);

        var chart = app.Object("ozet_gunler");
        // Takes only the labels left switched on and measures the text itself, since a label's
        // rectangle may be wider or narrower than what is drawn. Sorting by centre makes
        // neighbours on screen neighbours in the list.
        var shown = chart.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("ozet_gun_sayi_", StringComparison.Ordinal))
            .Select(c => (Rect: c.Transform.Rect, Text: c.GetComponent<Label>()!))
            .Select(l => (Center: l.Rect.X + (l.Rect.Width / 2), Width: app.Host.Player.TextMeasurer.Measure(l.Text.Text, l.Text.FontSize, l.Text.Bold)))
            .OrderBy(l => l.Center).ToList();
        // At least one of the 30 counts must be hidden to make room, but hiding nearly all of them
        // would not pass either.
        Assert.InRange(shown.Count, 10, 29);
        for (var i = 1; i < shown.Count; i++)
        {
            // Left edge of this text minus right edge of the one before: centres 40 and 70 with
            // widths of 20 give 60 - 50 = 10, while a gap of zero or less means they touch or
            // overlap.
            var gap = (shown[i].Center - (shown[i].Width / 2)) - (shown[i - 1].Center + (shown[i - 1].Width / 2));
            Assert.True(gap > 0, $"labels {i - 1} and {i} overlap by {-gap:0.0}");
        }
        // Today's count is always among them.
        Assert.Contains(chart.Children, c => c.ActiveSelf && c.Name == "ozet_gun_sayi_2026-12-24");
    }

    [Theory]
    [MemberData(nameof(OddAnswers))]
    public async Task An_answer_that_is_no_summary_opens_no_screen(string body, int status, string warning)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        server.Command("satisozeti", body, status);
        using var app = AppHarness.Create(settings: server.AppSettingsFor() with { OwnerServerKey = "k" }, quiet: true);
        app.Start(loaded: true);
        app.C.menu_ozet_goster();
        await app.TickUntilAsync(() => !app.C.ozet_istegi_suruyor);
        Assert.Equal(warning, app.Warning);
        Assert.False(app.C.ozetpaneli.ActiveSelf);
        // A refused answer must also take down the busy panel, or the owner would be stuck behind
        // it.
        Assert.False(app.C.islemdevamediyorpaneli.ActiveSelf);
    }

    /// <summary>
    /// Fails one of the two requests at a time. Both bodies are valid, so the status alone causes
    /// the failure, and in the second case orders that did arrive must not be written without their
    /// lines.
    /// </summary>
    [Theory]
    [InlineData(500, 200)]
    [InlineData(200, 500)]
    public async Task Export_writes_nothing_when_the_orders_or_their_lines_do_not_arrive(int ordersStatus, int linesStatus)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        server.Command("siparissorgula", "1@2026-12-24 10:00@Banka@A1@Ad@1@Adres@10.00@0\n", ordersStatus);
        server.Command("siparisdetaysorgula", "1@12@1\n", linesStatus);
        using var app = AppHarness.Create(settings: server.AppSettingsFor() with { OwnerServerKey = "k" }, quiet: true,
            services: new Dictionary<Type, object> { [typeof(IDocuments)] = new FolderDocuments(_documents.Path) });
        app.Start(loaded: true);
        // Calls the export directly, so it has to work without the summary being open.
        app.C.siparisleri_disa_aktar();
        await app.TickUntilAsync(() => !app.C.disa_aktarim_suruyor);
        Assert.Equal("Bir hata oluştu", app.Warning);
        Assert.Empty(Directory.GetFiles(_documents.Path));
    }

    [Fact]
    public async Task Export_writes_every_order_line_to_the_documents_folder_as_a_spreadsheet_reads_it()
    {
        var (server, app, _) = await OwnerAsync();
        await using var _s = server;
        using var _a = app;
        var a = serverdeneme.urunler[0];
        // The quotes in this name and the ";" in every address force the writer to quote fields
        // and double the inner quotes.
        await PlaceOrderAsync(server, "E1", $"{a.urunID}@{serverdeneme.urunler[1].urunID}@", "2@1@", "129.70", name: "Şule \"Gül\" Çağlar");
        // A spreadsheet would run this name as a formula; the export must put an apostrophe in
        // front to keep it as text.
        await PlaceOrderAsync(server, "E2", $"{a.urunID}@", "1@", "49.90", name: "=1+2");
        await SetStatusAsync(server, "E2", "9");
        await SetAsync(server, "E1", "paid", 1);
        await OpenSummaryAsync(app);

        app.Host.Click("siparisleri_disa_aktar");
        // Checked before any tick, so the busy panel must appear within the click itself.
        Assert.True(app.C.islemdevamediyorpaneli.ActiveSelf);
        await app.TickUntilAsync(() => !app.C.disa_aktarim_suruyor);
        var file = Path.Combine(_documents.Path, "lunetra-siparisler-" + DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".csv");
        Assert.Equal("Siparişler kaydedildi: " + file, app.Warning);
        Assert.False(app.C.islemdevamediyorpaneli.ActiveSelf);

        var bytes = await File.ReadAllBytesAsync(file);
        // The three-byte UTF-8 mark lets spreadsheets recognise the encoding and show Turkish
        // letters correctly. Later comparisons skip it with bytes[3..].
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        // No separator is given, so Sep infers it from the header row; Unescape removes the
        // quoting, which lets the rows compare as plain values.
        using var reader = Sep.Reader(o => o with { Unescape = true }).From(new MemoryStream(bytes));
        // Fields are separated by ";", as Turkish spreadsheets expect.
        Assert.StartsWith(string.Join(';', siparisCsv.sutunlar), Encoding.UTF8.GetString(bytes[3..]), StringComparison.Ordinal);
        Assert.Equal(siparisCsv.sutunlar, reader.Header.ColNames);
        // The fields are copied to strings inside the callback because a Sep row is only a view of
        // the reader's buffer.
        var rows = reader.Enumerate(r => (r["Sipariş No"].ToString(), r["Müşteri"].ToString(), r["Adres"].ToString(), r["Ödendi"].ToString(),
            r["Durum"].ToString(), r["Toplam (TL)"].ToString(), r["Ürün"].ToString(), r["Adet"].ToString())).ToList();
        // There is one row per order line, so E1 fills two and repeats its total of 129,70 on
        // both. Amounts use a decimal comma, and the cancelled E2 is exported too.
        Assert.Equal(
        [
            ("E1", "Şule \"Gül\" Çağlar", "Çiçek Sok. 3; Üsküdar", "Evet", "Yeni", "129,70", a.urunisim, "2"),
            ("E1", "Şule \"Gül\" Çağlar", "Çiçek Sok. 3; Üsküdar", "Evet", "Yeni", "129,70", serverdeneme.urunler[1].urunisim, "1"),
            ("E2", "'=1+2", "Çiçek Sok. 3; Üsküdar", "Hayır", "İptal", "49,90", a.urunisim, "1"),
        ], rows);

        // The server's own export of the same orders is the same file: one writer fills the columns for both.
        using var own = new StringWriter(CultureInfo.InvariantCulture);
        await Lunetra.OrderServer.Export.OrderCsv.WriteAsync(own, (await server.Store.ListOrdersAsync(CancellationToken.None)).ToAsyncEnumerable(),
            (await server.Store.ListOrderLinesAsync(CancellationToken.None)).ToAsyncEnumerable(),
            Lunetra.OrderServer.Export.OrderCsv.Names((await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products));
        Assert.Equal(own.ToString(), Encoding.UTF8.GetString(bytes[3..]));
    }

    [Fact]
    public async Task The_slip_of_the_order_on_screen_carries_the_customer_the_lines_with_catalogue_prices_and_the_total()
    {
        var (server, app, documents) = await OwnerAsync();
        await using var _s = server;
        using var _a = app;
        var a = serverdeneme.urunler[0];
        // Slashes and dots in the order number must not steer the file path: the name becomes
        // "VM7", while the slip itself keeps "VM/../7". Product 999999 is not in the catalogue.
        await PlaceOrderAsync(server, "VM/../7", $"{a.urunID}@999999@", "2@1@", "129.70");
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick();

        // The slip is written during the press, so no ticks are needed before looking at it.
        app.Press("fatura_irsaliye_yaz");
        var (path, slip) = Assert.Single(documents.Slips);
        Assert.Equal(Path.Combine(_documents.Path, "lunetra-irsaliye-VM7.pdf"), path);
        Assert.Equal("Fatura/İrsaliye kaydedildi: " + path, app.Warning);
        Assert.Equal(("VM/../7", "Işıl Öztürk", "05321112233", "Çiçek Sok. 3; Üsküdar", "129.70", "Kapıda Ödeme"),
            (slip.OrderNumber, slip.CustomerName, slip.Phone, slip.Address, slip.Total, slip.Payment));
        // Catalogue prices and the shipping fee are text, so the expected values go through the
        // same reading and writing as money and do not depend on how the catalogue spells them.
        Assert.True(para.oku(serverdeneme.kargoFiyati, out var fee));
        Assert.Equal(para.yaz(fee), slip.ShippingFee);
        Assert.True(para.oku(a.urunfiyat, out var price));
        // The known product gets its unit price and that price times 2. The unknown one keeps its
        // id and quantity, with name and prices blank, so the packer still sees the line.
        Assert.Equal(
        [
            new PackingSlipLine(a.urunID.ToString(CultureInfo.InvariantCulture), a.urunisim, "2", para.yaz(price), para.yaz(price * 2)),
            new PackingSlipLine("999999", "", "1", "", ""),
        ], slip.Lines);
    }

    [Fact]
    public async Task Without_a_documents_service_the_slip_says_it_cannot_be_written()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await PlaceOrderAsync(server, "N1", "1@", "1@", "10.00");
        // No services are passed, so the app finds no IDocuments and must say so instead of
        // throwing. The order placed beforehand gives the screen something to print.
        using var app = AppHarness.Create(server, owner: true, quiet: true);
        await app.WaitForStartAsync();
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Press("fatura_irsaliye_yaz");
        Assert.Equal("Bu cihazda PDF yazılamıyor.", app.Warning);
    }
}
