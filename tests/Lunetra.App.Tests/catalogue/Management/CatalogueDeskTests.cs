/*
 * Exercises the owner's catalogue desk without a server: an in-memory transport records each form
 * and picture upload and answers with text the test has set. Open starts the app with that
 * transport, adds three products and shows the desk. A test then clicks or types, waits until the
 * expected request has been recorded, lets the app settle, and checks both the request and the
 * screen. Settling is a separate step because a request is recorded before its answer reaches the
 * desk. The static product list is shared state, which is why the class belongs to the "app"
 * collection.
 */
using System.Collections.Concurrent;
using System.Text;
using Lunetra.App.app;
using Lunetra.App.catalogue.Management;
using Lunetra.App.platform.Files;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Ui;
using Lunetra.Engine.Web;
using Lunetra.Protocol;
using Microsoft.AspNetCore.WebUtilities;

namespace Lunetra.App.Tests.catalogue.Management;

/// <summary>The owner's catalogue screen: the row's on-sale switch, the editor's refusals, a dropped picture, the bulk change.</summary>
[Collection("app")]
public sealed class CatalogueDeskTests : IDisposable
{
    /// <summary>
    /// Holds the pictures that tests drop, type or choose; it is disposed after each test with the
    /// class instance.
    /// </summary>
    private readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Plays the owner's catalogue commands in memory: each command answers what the test set ("1" unless set),
    /// every form and every picture upload is kept in order.
    /// </summary>
    private sealed class CatalogueServer : IWebTransport
    {
        /// <summary>
        /// Answers by command name. The collections here are concurrent so that a test can set
        /// answers and read what was sent while requests are being served.
        /// </summary>
        private readonly ConcurrentDictionary<string, Func<IReadOnlyDictionary<string, string>, string>> _answers = new(StringComparer.Ordinal);

        public ConcurrentQueue<IReadOnlyDictionary<string, string>> Forms { get; } = new();

        public ConcurrentQueue<(string Url, byte[] Body, string? Key)> Uploads { get; } = new();

        /// <summary>
        /// "1" is answered with status 200; another text is sent as the body of a 400, in the form
        /// "0@field@reason".
        /// </summary>
        public string UploadAnswer { get; set; } = "1";

        /// <summary>
        /// Setting a command again replaces its earlier answer, so a test can let the same button
        /// meet a different reply the second time.
        /// </summary>
        public void Answer(string komut, string body) => _answers[komut] = _ => body;

        /// <summary>
        /// Receives the form that was sent, for commands whose answer depends on it, such as a bulk
        /// price with or without the preview field.
        /// </summary>
        public void Answer(string komut, Func<IReadOnlyDictionary<string, string>, string> body) => _answers[komut] = body;

        /// <summary>
        /// Filters the recorded forms anew each time it is enumerated, so the same call inside a
        /// wait condition sees forms that arrive later.
        /// </summary>
        public IEnumerable<IReadOnlyDictionary<string, string>> Sent(string komut) => Forms.Where(f => f[FormFields.Command] == komut);

        public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
        {
            var key = request.Headers.FirstOrDefault(h => h.Key == "Authorization").Value;
            // Uploads are told apart by their address before the body is looked at, because their
            // body is picture data and not a form.
            if (request.Url.Contains("/resim-yukle?", StringComparison.Ordinal))
            {
                Uploads.Enqueue((request.Url, request.Body ?? [], key));
                return Task.FromResult(new WebResponse(UploadAnswer == "1" ? 200 : 400, Encoding.UTF8.GetBytes(UploadAnswer), null));
            }
            // A request without a body, such as a plain GET, is no owner command; it gets a 404
            // and is not recorded.
            if (request.Body is null)
            {
                return Task.FromResult(new WebResponse(404, [], null));
            }
            var form = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(request.Body))
                .ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
            // Recorded before the answer is made. A test that sees the form here must still let
            // the app settle before it checks what the desk did with the reply.
            Forms.Enqueue(form);
            var komut = form.GetValueOrDefault(FormFields.Command, "");
            // A command without a set answer gets "1", so a test sets up just the replies it is
            // about.
            var body = _answers.TryGetValue(komut, out var answer) ? answer(form) : "1";
            return Task.FromResult(new WebResponse(200, Encoding.UTF8.GetBytes(body), null));
        }
    }

    private sealed class DropQueue : IDroppedFiles
    {
        public ConcurrentQueue<string> Paths { get; } = new();

        /// <summary>
        /// Empties the queue in the order of the drops. Later frames get an empty list, so a
        /// picture is not loaded twice.
        /// </summary>
        public IReadOnlyList<string> Take()
        {
            var taken = new List<string>();
            while (Paths.TryDequeue(out var p))
            {
                taken.Add(p);
            }
            return taken;
        }
    }

    // A chooser that answers as soon as it is asked, as the desktop's would once she picked a file.
    private sealed class PickingChooser(string? path, string reason = "") : IFileChooser
    {
        /// <summary>
        /// Keeps the titles so that a test can check both the wording and how often the chooser was
        /// opened.
        /// </summary>
        public List<string> Titles { get; } = [];

        /// <summary>
        /// Calls back before it returns, so the chosen picture is already handled when the click
        /// that opened the chooser comes back. A null path stands for a cancel, with the reason as
        /// its message.
        /// </summary>
        public void ChoosePicture(string title, Action<string?, string> done)
        {
            Titles.Add(title);
            done(path, reason);
        }
    }

    /// <summary>
    /// Builds the app with the given transport and services and returns it with the desk already
    /// shown. The caller must dispose the app.
    /// </summary>
    private static (AppHarness App, CatalogueDesk Desk) Open(CatalogueServer server, DropQueue? drop = null, IFileChooser? chooser = null)
    {
        // The addresses have to be well formed but nothing listens there, since the transport
        // answers in memory. The owner key is checked later as the bearer token of an upload.
        var settings = new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            ImageHost = "http://127.0.0.1:9/",
            AdReportUrl = "http://127.0.0.1:9/reklam-rapor",
            OwnerServerKey = "sahip-anahtari",
        };
        var services = new Dictionary<Type, object>();
        if (drop is not null)
        {
            services[typeof(IDroppedFiles)] = drop;
        }
        if (chooser is not null)
        {
            services[typeof(IFileChooser)] = chooser;
        }
        var h = AppHarness.Create(settings: settings, transport: server, services: services, quiet: true).Start(loaded: true);
        // Added after the start and before the desk is shown, so the desk lists exactly these.
        // They get the codes 10001, 10002 and 10003; the first two share category 3 and the third
        // is in 5, which lets a test change one category and check the other.
        serverdeneme.urunler.Add(TestCatalogue.Product(1, 3, "Işıltılı Ruj"));
        serverdeneme.urunler.Add(TestCatalogue.Product(2, 3, "İpeksi Fondöten"));
        serverdeneme.urunler.Add(TestCatalogue.Product(3, 5, "Gül Suyu Tonik"));
        var desk = h.Object("katalogyonetimipaneli").GetComponent<CatalogueDesk>()!;
        desk.katalog_yonetimi_goster();
        h.Host.Frame();
        return (h, desk);
    }

    [Fact]
    public void The_owner_menu_shows_the_entry_and_a_customer_menu_does_not()
    {
        using var h = AppHarness.Create(quiet: true).Start(loaded: true);
        var entry = h.Object("katalog_yonetimi_goster");
        // The same running app is switched from owner to customer, so the entry must also be
        // hidden again and not merely start hidden.
        h.C.rol_menusu(sahip: true);
        Assert.True(entry.ActiveSelf);
        h.C.rol_menusu(sahip: false);
        Assert.False(entry.ActiveSelf);
    }

    /// <summary>
    /// Checks the whole form that one switch sends, since a save carries the entire product and a
    /// field filled in wrongly would overwrite the server's value.
    /// </summary>
    [Fact]
    public async Task The_rows_switch_takes_one_product_off_sale_and_changes_nothing_else()
    {
        var server = new CatalogueServer();
        var (h, desk) = Open(server);
        using var _ = h;

        // The second row's switch: its product goes off sale with every other field as the list had it.
        h.Host.Click("katalog_satista", 1);
        // First waits until the form has gone out, then ticks until the reply has been worked
        // through; checking after the first wait alone could still see the old state.
        await h.UntilAsync(() => server.Sent(ServerCommands.SaveProduct).Any());
        await h.TickSettleAsync();

        var sent = Assert.Single(server.Sent(ServerCommands.SaveProduct));
        Assert.Equal("10002", sent[FormFields.ProductCode]);
        Assert.Equal("0", sent[FormFields.OnSale]);
        Assert.Equal("İpeksi Fondöten", sent[FormFields.ProductName]);
        Assert.Equal("99,90", sent[FormFields.ListPrice]);
        Assert.Equal("79,90", sent[FormFields.Price]);
        Assert.Equal("3", sent[FormFields.CategoryId]);
        // The list does not carry a lifetime: sending none keeps the server's instead of clearing it.
        Assert.False(sent.ContainsKey(FormFields.LifetimeDays));
        // The neighbour's state is checked too, to show that the switch acts on its own row.
        Assert.False(desk.Products.Single(p => p.Code == 10002).OnSale);
        Assert.True(desk.Products.Single(p => p.Code == 10001).OnSale);
        Assert.Contains("satıştan kaldırıldı", h.Host.TextOf("katalog_mesaj"), StringComparison.Ordinal);

        // Off sale it stays in her list after the screen is shown again, its switch off.
        desk.katalog_yonetimi_goster();
        h.Host.Frame();
        Assert.False(h.Object("katalog_urun_10002").FindRequired("katalog_satista").GetComponent<Toggle>()!.IsOn);
    }

    /// <summary>
    /// A refusal reads "0@field@reason". The desk turns the field name satista into its label and
    /// shows "Satışta: ürün bulunamadı".
    /// </summary>
    [Fact]
    public async Task A_refused_switch_goes_back_and_says_why()
    {
        var server = new CatalogueServer();
        server.Answer(ServerCommands.SaveProduct, "0@satista@ürün bulunamadı");
        var (h, desk) = Open(server);
        using var _ = h;

        h.Host.Click("katalog_satista", 0);
        await h.UntilAsync(() => server.Sent(ServerCommands.SaveProduct).Any());
        await h.TickSettleAsync();

        // The click had already moved the switch, so it has to be put back by the desk when the
        // refusal arrives, and the product must still count as on sale.
        Assert.True(h.Object("katalog_urun_10001").FindRequired("katalog_satista").GetComponent<Toggle>()!.IsOn);
        Assert.True(desk.Products.Single(p => p.Code == 10001).OnSale);
        Assert.Equal("Satışta: ürün bulunamadı", h.Host.TextOf("katalog_mesaj"));
    }

    /// <summary>
    /// Walks the back key outward: from an inner page to the product list, from the list to a
    /// closed desk, and from there to the controller's own handling.
    /// </summary>
    [Fact]
    public void The_back_key_acts_on_the_catalogue_screen_and_leaves_the_screen_under_it()
    {
        var (h, desk) = Open(new CatalogueServer());
        using var _ = h;
        // Noted before the first key press; a key that also reached the screen below would change
        // one of these two.
        var under = h.C.gosterilenpanel;
        var shown = h.C.urunpaneliAnaekran.ActiveSelf;

        // Each page goes back to the product list: the editor and the other tabs.
        foreach (var open in new Action[] { desk.yeni_urun, desk.toplu_fiyat_goster, desk.vitrin_goster, desk.tablo_goster })
        {
            open();
            h.Host.Frame();
            h.Host.Key(Key.Escape);
            Assert.True(desk.ListPage.ActiveSelf);
            Assert.True(desk.Screen.ActiveSelf);
        }

        // From the list, the screen closes; the one under it has not moved.
        h.Host.Key(Key.Escape);
        Assert.False(desk.Screen.ActiveSelf);
        Assert.Equal(under, h.C.gosterilenpanel);
        Assert.Equal(shown, h.C.urunpaneliAnaekran.ActiveSelf);

        // Closed, the back key is the controller's again: on the start screen it asks whether to quit.
        Assert.Equal(0, under);
        Assert.False(h.C.cikispaneli.ActiveSelf);
        h.Host.Key(Key.Escape);
        Assert.True(h.C.cikispaneli.ActiveSelf);
    }

    /// <summary>
    /// An answer counts only if it ends in a SON line whose number equals the rows before it. One
    /// row with SON@1 is read, while the same row without SON or with SON@2 gives null, as a
    /// cut-off answer would. SON@0 is a valid empty list, which is not the same as null. An on-sale
    /// field of 2 rejects the whole answer, and "^" in a name is read as an apostrophe.
    /// </summary>
    [Theory]
    [InlineData("1@3@11007@Velmora^nın Kremi@Nemlendirir@60,00@49,90@Yeni@yok@0@45\nSON@1\n", "11007 Velmora'nın Kremi 0 45")]
    [InlineData("SON@0\n", "")]
    [InlineData("0", null)]
    [InlineData("", null)]
    [InlineData("1@3@11007@Krem@A@60,00@49,90@Yeni@yok@0@45\n", null)]
    [InlineData("1@3@11007@Krem@A@60,00@49,90@Yeni@yok@0@45\nSON@2\n", null)]
    [InlineData("1@3@11007@Krem@A@60,00@49,90@Yeni@yok@2@45\nSON@1\n", null)]
    public void The_owners_product_list_is_read_only_whole(string answer, string? products)
    {
        var read = OwnerAnswer.Products(answer);
        // Null is kept apart from the empty string, so a refused answer cannot pass for an empty
        // catalogue.
        Assert.Equal(products, read is null ? null
            : string.Join(" / ", read.Select(p => $"{p.Code} {p.Name} {(p.OnSale ? 1 : 0)} {p.LifetimeDays}")));
    }

    [Fact]
    public void The_search_upper_cases_in_Turkish()
    {
        var (h, desk) = Open(new CatalogueServer());
        using var _ = h;

        // "ışıltılı" finds "Işıltılı" and "ipeksi" finds "İpeksi" only with the Turkish upper-casing of ı and i.
        Assert.Equal([10001], desk.Matching("ışıltılı").Select(p => p.Code));
        Assert.Equal([10002], desk.Matching("ipeksi").Select(p => p.Code));
        // The same search through the box on the screen: after a frame the matching row is visible
        // and another is not.
        h.Host.Type("katalog_arama", "gül");
        h.Host.Frame();
        Assert.Single(h.Visible("katalog_urun_10003"));
        Assert.Empty(h.Visible("katalog_urun_10001"));
    }

    /// <summary>
    /// Each row holds a field, a value the desk must refuse and the label its message must begin
    /// with. The name of three spaces counts as missing, "1.234,50" shows that a thousands dot is
    /// not accepted, and 0 and 3651 days are both out of range.
    /// </summary>
    public static TheoryData<string, string, string> RefusedFields => new()
    {
        { FormFields.CategoryId, "12", "Kategori" },
        { FormFields.ProductName, new string('a', 201), "Ürün adı" },
        { FormFields.ProductName, "   ", "Ürün adı" },
        { FormFields.ProductDescription, new string('b', 4001), "Açıklama" },
        { FormFields.ListPrice, "59,9x", "Liste fiyatı" },
        { FormFields.Price, "1.234,50", "Satış fiyatı" },
        { FormFields.ProductState, new string('c', 65), "Durum" },
        { FormFields.LifetimeDays, "0", "Kullanım süresi (gün)" },
        { FormFields.LifetimeDays, "3651", "Kullanım süresi (gün)" },
    };

    /// <summary>
    /// Fills the editor with acceptable values except for one field, so that the refusal can come
    /// from that field alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFields))]
    public void A_refused_field_is_named_and_nothing_typed_is_lost(string field, string typed, string label)
    {
        var server = new CatalogueServer();
        var (h, desk) = Open(server);
        using var _ = h;

        desk.yeni_urun();
        h.Host.Frame();
        var good = new Dictionary<string, string>
        {
            [FormFields.CategoryId] = "4",
            [FormFields.ProductName] = "Şeftali Allık",
            [FormFields.ProductDescription] = "Yanaklara doğal renk",
            [FormFields.ListPrice] = "149,90",
            [FormFields.Price] = "129,90",
            [FormFields.ProductState] = "Yeni",
            [FormFields.LifetimeDays] = "90",
        };
        // Replaces the one good value with the bad one under test; the rest stay valid.
        good[field] = typed;
        foreach (var (name, text) in good)
        {
            desk.Field(name).Text = text;
        }
        h.Host.Click("urunu_kaydet");
        h.Host.Frame();

        Assert.StartsWith(label + ":", h.Host.TextOf("katalog_mesaj"), StringComparison.Ordinal);
        // The refusal happens on the device: no save form has gone out.
        Assert.Empty(server.Sent(ServerCommands.SaveProduct));
        Assert.True(h.Object("katalog_duzenleyici").ActiveSelf);
        // Compares the text as typed, spaces and overlong values included, so trimming or cutting
        // a field on a refusal would fail.
        foreach (var (name, text) in good)
        {
            Assert.Equal(text, desk.Field(name).Text);
        }
    }

    /// <summary>
    /// Refuses a save twice, first with a reason and then with an empty answer, and checks that the
    /// editor stays open with what was typed.
    /// </summary>
    [Fact]
    public async Task A_save_the_server_refuses_keeps_the_editor_as_typed()
    {
        var server = new CatalogueServer();
        server.Answer(ServerCommands.SaveProduct, "0@urunisim@bu adla bir ürün zaten var");
        var (h, desk) = Open(server);
        using var _ = h;

        desk.Edit(10003);
        h.Host.Frame();
        desk.Field(FormFields.Price).Text = "64,90";
        desk.Field(FormFields.ProductName).Text = "Gül Suyu Tonik 200 ml";
        h.Host.Click("urunu_kaydet");
        await h.UntilAsync(() => server.Sent(ServerCommands.SaveProduct).Any());
        await h.TickSettleAsync();

        // The server names the field urunisim; the desk shows it under the editor's label.
        Assert.Equal("Ürün adı: bu adla bir ürün zaten var", h.Host.TextOf("katalog_mesaj"));
        Assert.True(h.Object("katalog_duzenleyici").ActiveSelf);
        Assert.Equal("64,90", desk.Field(FormFields.Price).Text);
        Assert.Equal("Gül Suyu Tonik 200 ml", desk.Field(FormFields.ProductName).Text);
        // The list keeps what the server holds.
        Assert.Equal("79,90", desk.Products.Single(p => p.Code == 10003).Price);

        // Unreachable: said so, and still nothing lost.
        server.Answer(ServerCommands.SaveProduct, "");
        h.Host.Click("urunu_kaydet");
        // The first refused save is still recorded, so the second attempt is recognised by the
        // count reaching two.
        await h.UntilAsync(() => server.Sent(ServerCommands.SaveProduct).Count() == 2);
        await h.TickSettleAsync();
        Assert.Contains("kaydedilmedi", h.Host.TextOf("katalog_mesaj"), StringComparison.Ordinal);
        Assert.Equal("64,90", desk.Field(FormFields.Price).Text);
    }

    /// <summary>
    /// Follows a dropped picture from preview to upload to product: the save must name the picture
    /// under the very name it was uploaded with.
    /// </summary>
    [Fact]
    public async Task A_dropped_picture_is_shown_at_card_size_then_uploaded_and_named_in_the_product()
    {
        var server = new CatalogueServer();
        var drop = new DropQueue();
        var (h, desk) = Open(server, drop);
        using var _ = h;
        var path = Path.Combine(_files.Path, "allık.jpg");
        var bytes = catalogue.PictureCacheTests.Picture(640, 480);
        File.WriteAllBytes(path, bytes);

        desk.yeni_urun();
        h.Host.Frame();
        desk.Field(FormFields.ProductName).Text = "Şeftali Allık";
        desk.Field(FormFields.ListPrice).Text = "149,90";
        desk.Field(FormFields.Price).Text = "129,90";
        // The drop is queued and then picked up by the next frame, while the editor is open to
        // receive it.
        drop.Paths.Enqueue(path);
        h.Host.Frame();

        // Shown before anything is sent.
        var preview = h.Object("urun_resim_onizleme").GetComponent<Image>()!;
        Assert.NotNull(preview.Sprite);
        // The preview has the width of a picture on a product card, so the owner sees it at the
        // size customers do.
        Assert.Equal(Lunetra.App.scene.ProductScreen.CardPictureWidth, preview.GameObject.Transform.SizeDelta.X);
        Assert.Empty(server.Uploads);

        h.Host.Click("urunu_kaydet");
        // Waiting for the product's form covers the upload as well, because the product is sent
        // after its picture.
        await h.UntilAsync(() => server.Sent(ServerCommands.SaveProduct).Any());
        await h.TickSettleAsync();

        var upload = Assert.Single(server.Uploads);
        Assert.Equal(bytes, upload.Body);
        Assert.Equal("Bearer sahip-anahtari", upload.Key);
        Assert.Contains("klasor=urunler", upload.Url, StringComparison.Ordinal);
        // The name is the last parameter of the address, so it runs from after "&ad=", four
        // characters long, to the end. It is unescaped because the letters of "allık" and the like
        // are escaped in a URL.
        var name = Uri.UnescapeDataString(upload.Url[(upload.Url.IndexOf("&ad=", StringComparison.Ordinal) + 4)..]);
        var saved = Assert.Single(server.Sent(ServerCommands.SaveProduct));
        Assert.Equal(name, saved[FormFields.Picture]);
        // The new code is one above the highest in the list, 10003.
        Assert.Equal("10004", saved[FormFields.ProductCode]);
        Assert.Equal(name, desk.Products.Single(p => p.Code == 10004).Picture);
        Assert.False(h.Object("katalog_duzenleyici").ActiveSelf);
    }

    /// <summary>
    /// Tries three pictures on an existing product: a PNG and a folder, which the device refuses,
    /// and a JPEG, which the server refuses. The product must not be saved with a picture that did
    /// not arrive.
    /// </summary>
    [Fact]
    public async Task A_picture_the_device_or_the_server_refuses_is_named_and_no_product_is_saved()
    {
        var server = new CatalogueServer { UploadAnswer = "0@resim@resim çözülemedi" };
        var drop = new DropQueue();
        var (h, desk) = Open(server, drop);
        using var _ = h;
        var png = Path.Combine(_files.Path, "resim.png");
        File.WriteAllBytes(png, catalogue.PictureCacheTests.Picture(20, 20, SkiaSharp.SKEncodedImageFormat.Png));
        var jpg = Path.Combine(_files.Path, "resim.jpg");
        File.WriteAllBytes(jpg, catalogue.PictureCacheTests.Picture(20, 20));

        desk.Edit(10001);
        h.Host.Frame();
        drop.Paths.Enqueue(png);
        h.Host.Frame();
        Assert.Equal("Resim: ürün resmi bir JPEG dosyası olmalı", h.Host.TextOf("katalog_mesaj"));
        // A refused file leaves no preview behind, so the screen does not suggest that the picture
        // was accepted.
        Assert.Null(h.Object("urun_resim_onizleme").GetComponent<Image>()!.Sprite);

        // A folder typed as the path is refused without reading it.
        desk.PicturePath.Text = _files.Path;
        h.Host.Click("resim_yolunu_ac");
        Assert.Equal("Resim: dosya açılamadı", h.Host.TextOf("katalog_mesaj"));

        drop.Paths.Enqueue(jpg);
        h.Host.Frame();
        h.Host.Click("urunu_kaydet");
        // Waits for the upload and not for the save, since after a refused upload no product form
        // is sent.
        await h.UntilAsync(() => !server.Uploads.IsEmpty);
        await h.TickSettleAsync();
        Assert.Equal("Resim: resim çözülemedi", h.Host.TextOf("katalog_mesaj"));
        Assert.Empty(server.Sent(ServerCommands.SaveProduct));
        Assert.True(h.Object("katalog_duzenleyici").ActiveSelf);
    }

    /// <summary>
    /// Takes a bulk change through preview, apply and undo, and checks which fields each request
    /// carries and when the desk's own prices move.
    /// </summary>
    [Fact]
    public async Task The_bulk_change_is_previewed_then_applied_then_undone()
    {
        var server = new CatalogueServer();
        // Rows read code@old@new. The closing SON line carries 0 for a preview and the change's
        // id, 41, once applied. The new price is fixed by the test: ten percent on 79,90 is 87,89,
        // so seeing 87,90 on the desk shows that it takes the server's figure and does not work
        // out its own.
        server.Answer(ServerCommands.BulkPrice, f =>
            f.ContainsKey(FormFields.Preview) ? "10001@79,90@87,90\n10002@79,90@87,90\nSON@0\n" : "10001@79,90@87,90\n10002@79,90@87,90\nSON@41\n");
        var (h, desk) = Open(server);
        using var _ = h;

        desk.toplu_fiyat_goster();
        h.Host.Frame();
        // Before a preview there is nothing to apply.
        Assert.False(h.Object("toplu_uygula").GetComponent<Button>()!.Interactable);
        h.Host.Type("toplu_kategori", "3");
        h.Host.Type("toplu_deger", "10");
        h.Host.Click("toplu_onizle");
        await h.UntilAsync(() => server.Sent(ServerCommands.BulkPrice).Any());
        await h.TickSettleAsync();

        var preview = Assert.Single(server.Sent(ServerCommands.BulkPrice));
        Assert.Equal("3", preview[FormFields.CategoryId]);
        Assert.Equal("10", preview[FormFields.Percent]);
        Assert.Equal("1", preview[FormFields.Preview]);
        Assert.Equal(["10001 Işıltılı Ruj: 79,90 → 87,90", "10002 İpeksi Fondöten: 79,90 → 87,90"],
            h.Visible("toplu_satir").Select(o => o.GetComponent<Label>()!.Text));
        // After a preview the desk's list still holds the old price.
        Assert.Equal("79,90", desk.Products.Single(p => p.Code == 10001).Price);

        h.Host.Click("toplu_uygula");
        await h.UntilAsync(() => server.Sent(ServerCommands.BulkPrice).Count() == 2);
        await h.TickSettleAsync();
        var applied = server.Sent(ServerCommands.BulkPrice).Last();
        // The absence of the preview field is what makes the second request an apply; the rest of
        // the input is sent again.
        Assert.False(applied.ContainsKey(FormFields.Preview));
        Assert.Equal("10", applied[FormFields.Percent]);
        // The apply names what the preview showed: the SHA-256 of its rows as they were answered.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("10001@79,90@87,90\n10002@79,90@87,90\n"u8)),
            applied[FormFields.Previewed]);
        Assert.Equal("87,90", desk.Products.Single(p => p.Code == 10001).Price);
        // The third product is in category 5 and not among the answered rows, so its price stays.
        Assert.Equal("79,90", desk.Products.Single(p => p.Code == 10003).Price);

        h.Host.Click("toplu_geri_al");
        await h.UntilAsync(() => server.Sent(ServerCommands.UndoCatalogueChange).Any());
        await h.TickSettleAsync();
        // The undo names the id that the apply's closing line gave.
        Assert.Equal("41", Assert.Single(server.Sent(ServerCommands.UndoCatalogueChange))[FormFields.ChangeId]);
        // The undo is answered with a plain "1" and no rows, so the desk has to restore the old
        // prices from what it already holds.
        Assert.Equal("79,90", desk.Products.Single(p => p.Code == 10001).Price);
        Assert.False(h.Object("toplu_geri_al").GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// The preview succeeds, but the apply is refused. The old prices must stay, there is nothing
    /// to undo, and apply is disabled until a new preview is made.
    /// </summary>
    [Fact]
    public async Task An_apply_refused_because_prices_moved_keeps_the_prices_and_needs_a_new_preview()
    {
        var server = new CatalogueServer();
        server.Answer(ServerCommands.BulkPrice, f =>
            f.ContainsKey(FormFields.Preview) ? "10001@79,90@87,90\nSON@0\n" : "0@urunfiyat@fiyatlar bu arada değişti; önizlemeyi yenileyin\n");
        var (h, desk) = Open(server);
        using var _ = h;

        desk.toplu_fiyat_goster();
        h.Host.Frame();
        h.Host.Type("toplu_kategori", "3");
        h.Host.Type("toplu_deger", "10");
        h.Host.Click("toplu_onizle");
        await h.UntilAsync(() => server.Sent(ServerCommands.BulkPrice).Any());
        await h.TickSettleAsync();
        h.Host.Click("toplu_uygula");
        await h.UntilAsync(() => server.Sent(ServerCommands.BulkPrice).Count() == 2);
        await h.TickSettleAsync();

        Assert.Equal("Satış fiyatı: fiyatlar bu arada değişti; önizlemeyi yenileyin", h.Host.TextOf("katalog_mesaj"));
        Assert.Equal("79,90", desk.Products.Single(p => p.Code == 10001).Price);
        Assert.False(h.Object("toplu_uygula").GetComponent<Button>()!.Interactable);
        Assert.False(h.Object("toplu_geri_al").GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Checks that lowering is expressed by the sign of the amount, and that editing the input
    /// after a preview makes that preview void.
    /// </summary>
    [Fact]
    public async Task A_lowering_by_an_amount_is_sent_signed_and_a_changed_input_needs_a_new_preview()
    {
        var server = new CatalogueServer();
        server.Answer(ServerCommands.BulkPrice, "10003@79,90@74,90\nSON@0\n");
        var (h, desk) = Open(server);
        using var _ = h;

        desk.toplu_fiyat_goster();
        h.Host.Frame();
        h.Host.Type("toplu_arama", "tonik");
        // Switches from percent to a fixed amount and from raising to lowering, so the typed 5
        // goes out as -5 in the amount field and no percent field is sent.
        h.Host.Click("toplu_tutar");
        h.Host.Click("toplu_azalt");
        h.Host.Type("toplu_deger", "5");
        h.Host.Click("toplu_onizle");
        await h.UntilAsync(() => server.Sent(ServerCommands.BulkPrice).Any());
        await h.TickSettleAsync();
        var sent = Assert.Single(server.Sent(ServerCommands.BulkPrice));
        Assert.Equal("tonik", sent[FormFields.Search]);
        Assert.Equal("-5", sent[FormFields.Amount]);
        Assert.False(sent.ContainsKey(FormFields.Percent));

        // What would be applied is no longer what she saw.
        h.Host.Type("toplu_deger", "50");
        h.Host.Click("toplu_uygula");
        h.Host.Frame();
        Assert.Single(server.Sent(ServerCommands.BulkPrice));
        Assert.Equal("Önce değişikliğin önizlemesine bakın", h.Host.TextOf("katalog_mesaj"));

        // Both a category and a search: refused before sending.
        h.Host.Type("toplu_kategori", "5");
        h.Host.Click("toplu_onizle");
        h.Host.Frame();
        Assert.Single(server.Sent(ServerCommands.BulkPrice));
        Assert.StartsWith("Kategori ya da arama", h.Host.TextOf("katalog_mesaj"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers both answers of the chooser: a path, which is loaded and shown in the path box, and a
    /// cancel, whose reason becomes the message.
    /// </summary>
    [Fact]
    public void A_picture_chosen_in_the_desktops_chooser_is_shown_and_a_cancel_says_so()
    {
        var path = Path.Combine(_files.Path, "seçilen.jpg");
        File.WriteAllBytes(path, catalogue.PictureCacheTests.Picture(200, 200));
        var chooser = new PickingChooser(path);
        var (h, desk) = Open(new CatalogueServer(), chooser: chooser);
        using var _ = h;

        desk.Edit(10001);
        h.Host.Frame();
        h.Host.Click("resim_sec");
        Assert.Equal(["Ürün resmi seçin"], chooser.Titles);
        Assert.NotNull(h.Object("urun_resim_onizleme").GetComponent<Image>()!.Sprite);
        Assert.Equal(path, desk.PicturePath.Text);

        // A second app with its own chooser is opened for the cancel, so the picture shown by the
        // first cannot be mistaken for its result.
        var (h2, desk2) = Open(new CatalogueServer(), chooser: new PickingChooser(null, "Resim seçilmedi"));
        using var __ = h2;
        desk2.Edit(10001);
        h2.Host.Frame();
        h2.Host.Click("resim_sec");
        Assert.Equal("Resim seçilmedi", h2.Host.TextOf("katalog_mesaj"));
        Assert.Null(h2.Object("urun_resim_onizleme").GetComponent<Image>()!.Sprite);
    }
}
