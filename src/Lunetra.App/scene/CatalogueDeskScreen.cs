/*
 * Assembles the catalogue management screen once at scene building and wires it to three
 * components that do the work: CatalogueDesk for list, editor and bulk prices, CampaignAdDesk for
 * campaigns and ads, CatalogueSheetDesk for spreadsheets. Build creates the desk first, because
 * each page builder stores its inputs, texts and templates in the desk's properties and binds
 * buttons to its methods by name. The four tab pages and the editor share one rectangle, and only
 * the product list is left active. Repeated rows are made once as hidden templates.
 */
using Lunetra.App.catalogue.Management;

namespace Lunetra.App.scene;

/// <summary>
/// Builds the owner's catalogue screen over the others: a title bar, the product list with its on-sale switches,
/// the product editor and the bulk price change, each a page of its own.
/// </summary>
internal static class CatalogueDeskScreen
{
    /// <summary>
    /// Usable width between the side margins; rows and pages split it into columns, so their parts
    /// and gaps have to add up to it.
    /// </summary>
    private const float Inner = Theme.Width - (2 * Theme.Margin);
    /// <summary>
    /// The tabs run from 210 to 306, which leaves 24 before the pages begin.
    /// </summary>
    private const float PagesTop = 330;

    // Everything stays above the ad network's banner at the bottom edge.
    private const float MessageTop = Theme.Height - Theme.BottomBannerHeight - 140;
    /// <summary>
    /// Pages end 10 above the message line. That line starts 140 above the ad banner and is 135
    /// high, so it stays 5 clear of the banner.
    /// </summary>
    private const float PagesHeight = MessageTop - PagesTop - 10;
    /// <summary>
    /// Also sets the row's picture and text column: 240 gives a 200 square picture with 20 around
    /// it, and text starting at 240.
    /// </summary>
    private const float RowHeight = 240;

    /// <summary>
    /// Expects a scene that is partly built: the back key object must already be under the root,
    /// and the controller's side panel must be set. The page builders run after the desk exists and
    /// before the screen is hidden.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var screen = Ui.Panel(ctx.Overlays, "katalogyonetimipaneli", Theme.Cream);
        var desk = screen.AddComponent<CatalogueDesk>();
        desk.Controller = ctx.Controller;
        desk.Screen = screen;
        // Gives the back key its desk. The component is taken for granted, so an object of that
        // name without a CatalogueBackKey stops the build with a null reference.
        ctx.Root.FindRequired(CatalogueBackKey.ObjectName).GetComponent<CatalogueBackKey>()!.Desk = desk;

        var bar = Ui.Box(screen, "katalog_ust", 0, 0, Theme.Width, Theme.HeaderHeight);
        Ui.Background(bar, Theme.Plum);
        Ui.Text(bar, "katalog_baslik", "Katalog yönetimi", Theme.Margin, 60, 800, 90, Theme.TitleSize, Color.White, TextAlign.Left, bold: true).Wrap = false;
        ctx.Bind(Ui.Button(bar, "katalog_yonetimi_kapat", "×", Theme.Width - 150, 50, 100, 100, Theme.PlumDark, Color.White, Theme.TitleSize, 50),
            desk, nameof(CatalogueDesk.katalog_yonetimi_kapat));

        var products = Tab(screen, "urunleri_goster", "Ürünler", 0);
        ctx.Bind(products, desk, nameof(CatalogueDesk.urunleri_goster));
        // The desk keeps the tab's frame image rather than the button. The cast needs Ui.Button to
        // use an Image as its target graphic; another kind would throw here.
        desk.ProductsTab = (Image)products.TargetGraphic!;
        var bulk = Tab(screen, "toplu_fiyat_goster", "Toplu fiyat", 1);
        ctx.Bind(bulk, desk, nameof(CatalogueDesk.toplu_fiyat_goster));
        desk.BulkTab = (Image)bulk.TargetGraphic!;
        var shop = Tab(screen, "vitrin_goster", "Vitrin", 2);
        ctx.Bind(shop, desk, nameof(CatalogueDesk.vitrin_goster));
        desk.ShopTab = (Image)shop.TargetGraphic!;
        var sheet = Tab(screen, "tablo_goster", "Tablo", 3);
        ctx.Bind(sheet, desk, nameof(CatalogueDesk.tablo_goster));
        desk.SheetTab = (Image)sheet.TargetGraphic!;

        // Each builder places its page at the same spot. All but BuildList switch theirs off at
        // the end, so the product list is the page seen first.
        BuildList(ctx, screen, desk);
        BuildEditor(ctx, screen, desk);
        BuildBulk(ctx, screen, desk);
        BuildShopWindow(ctx, screen, desk);
        BuildSheets(ctx, screen, desk);

        // Three lines: a saved file's whole path fits.
        desk.Message = Ui.Text(screen, "katalog_mesaj", "", Theme.Margin, MessageTop, Inner, 135, Theme.SmallSize - 4, Theme.Success, TextAlign.Center);
        screen.SetActive(false);

        // The menu entry is optional: when the side panel has no such button the binding is
        // skipped, and the screen is still complete but has no entry from there.
        if (ctx.Controller.yanpanel.Find("katalog_yonetimi_goster")?.GetComponent<Button>() is { } entry)
        {
            ctx.Bind(entry, desk, nameof(CatalogueDesk.katalog_yonetimi_goster));
        }
    }

    /// <summary>
    /// Callers pass slots 0 to 3. The row is sized for exactly four tabs, so a fifth would run past
    /// the right margin.
    /// </summary>
    private static Button Tab(GameObject screen, string name, string caption, int slot)
    {
        // Three gaps of 18 make the 54: slot 3 starts at margin + 3w + 54 and ends at margin + 4w
        // + 54, which is the right margin.
        const float w = (Inner - 54) / 4;
        var b = Ui.Button(screen, name, caption, Theme.Margin + (slot * (w + 18)), 210, w, 96, Theme.Card, Theme.Plum, Theme.SmallSize, 48);
        // The border is added only when the graphic is an Image, so this step alone would let
        // another graphic pass; the casts in Build would not.
        if (b.TargetGraphic is Image frame)
        {
            frame.BorderColor = Theme.Plum;
            frame.BorderWidth = 4;
        }
        return b;
    }

    /// <summary>
    /// Fills the desk's search box, row container and row template. The switch and the edit button
    /// inside the template get no handler here, because each cloned row has to act on its own
    /// product.
    /// </summary>
    private static void BuildList(SceneContext ctx, GameObject screen, CatalogueDesk desk)
    {
        var page = Ui.Box(screen, "katalog_urunler", 0, PagesTop, Theme.Width, PagesHeight);
        desk.ListPage = page;
        var search = Ui.Input(page, "katalog_arama", "Ürün ara", Theme.Margin, 0, Inner - 320, 110);
        // The new text is dropped and the desk is only told that something changed, so SearchInput
        // is assigned as well for the text to be read from it.
        search.OnValueChanged.AddListener(_ => desk.katalog_ara());
        desk.SearchInput = search;
        ctx.Bind(Ui.Button(page, "yeni_urun", "Yeni ürün", Theme.Width - Theme.Margin - 300, 0, 300, 110, Theme.Plum, Color.White, Theme.BodySize, 40),
            desk, nameof(CatalogueDesk.yeni_urun));

        desk.Rows = Ui.VerticalList(page, "katalog_listesi", Theme.Margin, 140, Inner, PagesHeight - 140, 16);

        // The row every product's row is cloned from; it waits hidden beside the list.
        var row = Ui.Box(page, "katalog_urun", 0, 0, Inner, RowHeight);
        var bg = Ui.Background(row, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        var picture = Ui.Image(row, "katalog_urun_resmi", 20, 20, RowHeight - 40, RowHeight - 40, Theme.Placeholder, 24);
        picture.Fit = ImageFit.Contain;
        // Keeps the picture from taking presses, so it does not get in the way of what lies
        // beneath it.
        picture.RaycastTarget = false;
        const float textLeft = RowHeight;
        // The 310 covers the right column: text ends at Inner - 310, which is 20 before the switch
        // and the edit button at Inner - 290.
        const float textWidth = Inner - textLeft - 310;
        Ui.Text(row, "katalog_urun_adi", "", textLeft, 18, textWidth, 104, Theme.BodySize - 4, Theme.Ink, TextAlign.Left, bold: true);
        Ui.Text(row, "katalog_urun_fiyat", "", textLeft, 126, textWidth, 50, Theme.SmallSize, Theme.Plum, TextAlign.Left, bold: true).Wrap = false;
        Ui.Text(row, "katalog_urun_kodu", "", textLeft, 178, textWidth, 44, Theme.SmallSize - 6, Theme.Muted, TextAlign.Left).Wrap = false;
        Ui.Toggle(row, "katalog_satista", "Satışta", Inner - 290, 24, 270, 96);
        Ui.Button(row, "katalog_urun_duzenle", "Düzenle", Inner - 290, 140, 250, 76, Theme.RoseLight, Theme.PlumDark, Theme.SmallSize, 38);
        // Hidden before it is handed over, so the template does not show as an empty product; a
        // clone has to be switched on to be seen.
        row.SetActive(false);
        desk.RowTemplate = row;
    }

    /// <summary>
    /// The fields sit in a scrolling list while the cancel and save buttons stay fixed below it.
    /// The page begins hidden, since it is reached from the list and has no tab.
    /// </summary>
    private static void BuildEditor(SceneContext ctx, GameObject screen, CatalogueDesk desk)
    {
        var page = Ui.Box(screen, "katalog_duzenleyici", 0, PagesTop, Theme.Width, PagesHeight);
        desk.EditorPage = page;
        desk.EditorTitle = Ui.Text(page, "urun_duzenleyici_baslik", "Ürünü düzenle", Theme.Margin, 0, Inner, 80, Theme.HeadingSize, Theme.PlumDark, TextAlign.Left, bold: true);
        // From 100 down to PagesHeight - 150, which leaves 20 above the two buttons at PagesHeight
        // - 130.
        var list = Ui.VerticalList(page, "urun_alanlari", Theme.Margin, 100, Inner, PagesHeight - 250, 14);

        // At the size of a product card's picture, so she sees it as customers will.
        var preview = Ui.Box(list, "urun_resim_onizleme_satiri", 0, 0, Inner, ProductScreen.CardPictureHeight + 60);
        // Half of the leftover width goes on each side, so the picture is centred. The row around
        // it is 60 higher than the picture to hold the note below.
        var slot = Ui.Image(preview, "urun_resim_onizleme", (Inner - ProductScreen.CardPictureWidth) / 2, 0, ProductScreen.CardPictureWidth,
            ProductScreen.CardPictureHeight, Theme.Placeholder, Theme.Radius - 8);
        slot.Fit = ImageFit.Contain;
        slot.RaycastTarget = false;
        desk.PicturePreview = slot;
        desk.PictureNote = Ui.Text(preview, "urun_resim_notu", "Resim yok", 0, ProductScreen.CardPictureHeight + 6, Inner, 50, Theme.SmallSize, Theme.Muted, TextAlign.Center);

        var pictureRow = Ui.Box(list, "urun_resim_satiri", 0, 0, Inner, 170);
        Ui.Text(pictureRow, "urun_resim_etiketi", "Resim: seçin, yolunu yazın ya da pencereye bırakın", 0, 0, Inner, 50, Theme.SmallSize, Theme.Muted, TextAlign.Left).Wrap = false;
        // The path input gives up 440 on the right: a gap of 20, a button of 200, another gap of
        // 20 and a second button of 200.
        desk.PicturePath = Ui.Input(pictureRow, "urun_resim_yolu", "/home/…/resim.jpg", 0, 56, Inner - 440, 110);
        ctx.Bind(Ui.Button(pictureRow, "resim_sec", "Seç", Inner - 420, 56, 200, 110, Theme.Plum, Color.White, Theme.BodySize, 40),
            desk, nameof(CatalogueDesk.resim_sec));
        ctx.Bind(Ui.Button(pictureRow, "resim_yolunu_ac", "Aç", Inner - 200, 56, 200, 110, Theme.RoseLight, Theme.PlumDark, Theme.BodySize, 40),
            desk, nameof(CatalogueDesk.resim_yolunu_ac));

        // Codes, the category and the number of days take digits only. Prices keep the standard
        // type, because an entry such as 59,90 needs its comma.
        Field(list, desk, FormFields.ProductCode, "Örnek: 1042", InputContentType.Digits);
        Field(list, desk, FormFields.CategoryId, "1–11", InputContentType.Digits);
        Field(list, desk, FormFields.ProductName, "En çok 200 karakter");
        Field(list, desk, FormFields.ProductDescription, "En çok 4000 karakter");
        Field(list, desk, FormFields.ListPrice, "Örnek: 59,90");
        Field(list, desk, FormFields.Price, "Örnek: 49,90");
        Field(list, desk, FormFields.ProductState, "Örnek: Yeni");
        Field(list, desk, FormFields.LifetimeDays, "Boş: yok", InputContentType.Digits);

        var sale = Ui.Box(list, "urun_satista_satiri", 0, 0, Inner, 100);
        desk.EditorOnSale = Ui.Toggle(sale, "urun_satista", "Satışta", 0, 0, Inner, 100);

        // Two halves of Inner / 2 - 12 and the gap of 24 between them make up Inner again.
        var half = (Inner / 2) - 12;
        ctx.Bind(Ui.Button(page, "duzenlemeden_vazgec", "Vazgeç", Theme.Margin, PagesHeight - 130, half, 120, Theme.Card, Theme.Plum, Theme.BodySize, 44),
            desk, nameof(CatalogueDesk.duzenlemeden_vazgec));
        ctx.Bind(Ui.Button(page, "urunu_kaydet", "Kaydet", Theme.Margin + half + 24, PagesHeight - 130, half, 120, Theme.Plum, Color.White, Theme.BodySize, 44),
            desk, nameof(CatalogueDesk.urunu_kaydet));
        page.SetActive(false);
    }

    /// <summary>
    /// Adds one labelled input to the list and registers it with the desk under the field's key.
    /// The same key picks the label and forms the object names, so "x" gives "alan_x" and
    /// "katalog_x"; reusing a key would produce duplicate names.
    /// </summary>
    private static void Field(GameObject list, CatalogueDesk desk, string field, string placeholder, InputContentType type = InputContentType.Standard)
    {
        var row = Ui.Box(list, "alan_" + field, 0, 0, Inner, 164);
        Ui.Text(row, "etiket", ProductForm.Label(field), 0, 0, Inner, 50, Theme.SmallSize, Theme.Muted, TextAlign.Left).Wrap = false;
        desk.AddField(field, Ui.Input(row, "katalog_" + field, placeholder, 0, 54, Inner, 108, type));
    }

    /// <summary>
    /// Lays out the bulk change from top to bottom in the order it is used: which products, percent
    /// or amount, up or down, how much, then preview, apply and undo. The desk keeps the apply and
    /// undo buttons as well as their bindings, so it can reach them later.
    /// </summary>
    private static void BuildBulk(SceneContext ctx, GameObject screen, CatalogueDesk desk)
    {
        var page = Ui.Box(screen, "katalog_toplu", 0, PagesTop, Theme.Width, PagesHeight);
        desk.BulkPage = page;
        var half = (Inner / 2) - 12;
        Ui.Text(page, "toplu_kategori_etiketi", "Kategori (1–11)", Theme.Margin, 0, half, 50, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        desk.BulkCategory = Ui.Input(page, "toplu_kategori", "Örnek: 3", Theme.Margin, 54, half, 108, InputContentType.Digits);
        Ui.Text(page, "toplu_arama_etiketi", "ya da arama", Theme.Margin + half + 24, 0, half, 50, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        desk.BulkSearch = Ui.Input(page, "toplu_arama", "Örnek: ruj", Theme.Margin + half + 24, 54, half, 108);

        // Only the first toggle of a pair is kept: BulkPercent on means percent and off means a
        // sum in TL. In the same way BulkRaise off means lower.
        desk.BulkPercent = Pair(page, "toplu_yuzde", "Yüzde (%)", "toplu_tutar", "Tutar (TL)", 190);
        desk.BulkRaise = Pair(page, "toplu_artir", "Artır", "toplu_azalt", "Azalt", 300);
        Ui.Text(page, "toplu_deger_etiketi", "Ne kadar", Theme.Margin, 410, Inner, 50, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        desk.BulkValue = Ui.Input(page, "toplu_deger", "Örnek: 10 ya da 7,5", Theme.Margin, 464, Inner, 108);

        // Three buttons with two gaps of 24 fill the width; the third starts at margin + 2 ×
        // (third + 24) and ends at the right margin.
        var third = (Inner - 48) / 3;
        ctx.Bind(Ui.Button(page, "toplu_onizle", "Önizle", Theme.Margin, 600, third, 110, Theme.RoseLight, Theme.PlumDark, Theme.BodySize, 40),
            desk, nameof(CatalogueDesk.toplu_onizle));
        var apply = Ui.Button(page, "toplu_uygula", "Uygula", Theme.Margin + third + 24, 600, third, 110, Theme.Plum, Color.White, Theme.BodySize, 40);
        ctx.Bind(apply, desk, nameof(CatalogueDesk.toplu_uygula));
        desk.BulkApply = apply;
        var undo = Ui.Button(page, "toplu_geri_al", "Geri al", Theme.Margin + (2 * (third + 24)), 600, third, 110, Theme.Card, Theme.Plum, Theme.BodySize, 40);
        ctx.Bind(undo, desk, nameof(CatalogueDesk.toplu_geri_al));
        desk.BulkUndo = undo;

        desk.BulkSummary = Ui.Text(page, "toplu_ozet", "", Theme.Margin, 730, Inner, 60, Theme.BodySize, Theme.PlumDark, TextAlign.Left, bold: true);
        // Takes the rest of the page below 800, so PagesHeight has to stay well above that for any
        // preview rows to be seen.
        desk.BulkRows = Ui.VerticalList(page, "toplu_satirlar", Theme.Margin, 800, Inner, PagesHeight - 800, 6);
        page.SetActive(false);
    }

    /// <summary>
    /// Gives the page its own CampaignAdDesk, linked both ways with the catalogue desk. Everything
    /// is in one scrolling list: the campaigns with a form for a new one, the ad slots, and last
    /// the opening picture with the shipping fee.
    /// </summary>
    private static void BuildShopWindow(SceneContext ctx, GameObject screen, CatalogueDesk desk)
    {
        var page = Ui.Box(screen, "katalog_vitrin", 0, PagesTop, Theme.Width, PagesHeight);
        var shop = page.AddComponent<CampaignAdDesk>();
        shop.Desk = desk;
        shop.Page = page;
        desk.CampaignAds = shop;
        var list = Ui.VerticalList(page, "vitrin_alanlari", Theme.Margin, 0, Inner, PagesHeight, 14);

        Heading(list, "vitrin_kampanyalar", "Kampanyalar");
        // Starts with no height because there are no campaigns yet; its layout group stacks the
        // rows that are put in later, 10 apart.
        var rows = Ui.Box(list, "kampanya_satirlari", 0, 0, Inner, 0);
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        shop.CampaignRows = rows;
        // A child of the page and not of the rows box, so the hidden template is not among the
        // rows themselves.
        var row = Ui.Box(page, "kampanya", 0, 0, Inner, 100);
        var bg = Ui.Background(row, Theme.Card, 28);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        Ui.Text(row, "kampanya_adi", "", 32, 0, Inner - 300, 100, Theme.SmallSize, Theme.Ink, TextAlign.Left).Wrap = false;
        Ui.Button(row, "kampanya_kaldir", "Kaldır", Inner - 230, 15, 210, 70, Theme.RoseLight, Theme.Danger, Theme.SmallSize, 35);
        row.SetActive(false);
        shop.CampaignRowTemplate = row;

        var add = Ui.Box(list, "yeni_kampanya", 0, 0, Inner, 290);
        Ui.Text(add, "yeni_kampanya_etiketi", "Yeni kampanya: adı ve resmi (dosya yolu ya da pencereye bırakın)", 0, 0, Inner, 50, Theme.SmallSize, Theme.Muted,
            TextAlign.Left).Wrap = false;
        shop.NewCampaignId = Ui.Input(add, "yeni_kampanya_adi", "Örnek: yaz-indirimi", 0, 56, Inner, 108);
        shop.NewCampaignPicture = Ui.Input(add, "yeni_kampanya_resmi", "/home/…/kampanya.jpg", 0, 176, Inner - 250, 108);
        ctx.Bind(Ui.Button(add, "kampanya_ekle", "Ekle", Inner - 230, 176, 230, 108, Theme.Plum, Color.White, Theme.BodySize, 40),
            shop, nameof(CampaignAdDesk.kampanya_ekle));

        Heading(list, "vitrin_reklamlar", "Reklamlar");
        // A binding names a method and passes no slot number, so each slot has its own handler.
        // The array needs an entry for every one of the AdSlots, or the loop below runs past its
        // end.
        string[] saves = [nameof(CampaignAdDesk.reklam_kaydet_1), nameof(CampaignAdDesk.reklam_kaydet_2), nameof(CampaignAdDesk.reklam_kaydet_3)];
        for (var k = 0; k < CampaignAdDesk.AdSlots; k++)
        {
            // Names and captions count from 1 while the arrays count from 0: k = 0 fills
            // AdLinks[0], is called "reklam_1" and saves through reklam_kaydet_1.
            var n = (k + 1).ToString(CultureInfo.InvariantCulture);
            var ad = Ui.Box(list, "reklam_" + n, 0, 0, Inner, 290);
            Ui.Text(ad, "reklam_etiketi", "Reklam " + n + ": bağlantı ve yeni resim (boş: değişmez)", 0, 0, Inner, 50, Theme.SmallSize, Theme.Muted,
                TextAlign.Left).Wrap = false;
            shop.AdLinks[k] = Ui.Input(ad, "reklam_baglanti_" + n, "https://…", 0, 56, Inner, 108);
            shop.AdPictures[k] = Ui.Input(ad, "reklam_resmi_" + n, "/home/…/reklam.png", 0, 176, Inner - 250, 108);
            ctx.Bind(Ui.Button(ad, "reklam_kaydet_" + n, "Kaydet", Inner - 230, 176, 230, 108, Theme.Plum, Color.White, Theme.BodySize, 40),
                shop, saves[k]);
        }

        Heading(list, "vitrin_kapanis", "Açılış resmi ve kargo ücreti");
        var closing = Ui.Box(list, "kapanis_satiri", 0, 0, Inner, 290);
        Ui.Text(closing, "kapanis_etiketi", "Kargo ücreti ve yeni açılış resmi (boş: değişmez)", 0, 0, Inner, 50, Theme.SmallSize, Theme.Muted, TextAlign.Left)
            .Wrap = false;
        shop.ShippingFee = Ui.Input(closing, "kargo_ucreti", "Örnek: 29,90", 0, 56, Inner, 108);
        shop.StartPicture = Ui.Input(closing, "acilis_resmi", "/home/…/acilis.jpg", 0, 176, Inner - 250, 108);
        ctx.Bind(Ui.Button(closing, "kapanis_kaydet", "Kaydet", Inner - 230, 176, 230, 108, Theme.Plum, Color.White, Theme.BodySize, 40),
            shop, nameof(CampaignAdDesk.kapanis_kaydet));
        page.SetActive(false);
    }

    /// <summary>
    /// Gives the page its own CatalogueSheetDesk and runs export first, then import: file path,
    /// optional picture folder, preview, apply. Unlike the shop window page, the controls have
    /// fixed positions, and only the result rows at the bottom scroll.
    /// </summary>
    private static void BuildSheets(SceneContext ctx, GameObject screen, CatalogueDesk desk)
    {
        var page = Ui.Box(screen, "katalog_tablo", 0, PagesTop, Theme.Width, PagesHeight);
        var sheets = page.AddComponent<CatalogueSheetDesk>();
        sheets.Desk = desk;
        sheets.Page = page;
        desk.Sheets = sheets;
        ctx.Bind(Ui.Button(page, "katalogu_disa_aktar", "Kataloğu dışa aktar (.xlsx)", Theme.Margin, 0, Inner, 110, Theme.Card, Theme.Plum, Theme.BodySize, 44),
            sheets, nameof(CatalogueSheetDesk.katalogu_disa_aktar));
        Heading(page, Theme.Margin, 140, "katalog_yukle_baslik", "Katalog yükle");
        Ui.Text(page, "katalog_dosyasi_etiketi", "Tablo (.xlsx ya da urunler.csv; yolunu yazın ya da pencereye bırakın)", Theme.Margin, 230, Inner, 50, Theme.SmallSize, Theme.Muted,
            TextAlign.Left).Wrap = false;
        sheets.WorkbookPath = Ui.Input(page, "katalog_dosyasi", "/home/…/katalog.xlsx", Theme.Margin, 284, Inner, 108);
        Ui.Text(page, "katalog_resim_klasoru_etiketi", "Ürün resimleri klasörü (isteğe bağlı)", Theme.Margin, 404, Inner, 50, Theme.SmallSize,
            Theme.Muted, TextAlign.Left).Wrap = false;
        sheets.PictureFolder = Ui.Input(page, "katalog_resim_klasoru", "/home/…/resimler", Theme.Margin, 458, Inner, 108);
        var half = (Inner / 2) - 12;
        ctx.Bind(Ui.Button(page, "katalog_onizle", "Önizle", Theme.Margin, 590, half, 110, Theme.RoseLight, Theme.PlumDark, Theme.BodySize, 40),
            sheets, nameof(CatalogueSheetDesk.katalog_onizle));
        var apply = Ui.Button(page, "katalog_uygula", "Yükle", Theme.Margin + half + 24, 590, half, 110, Theme.Plum, Color.White, Theme.BodySize, 40);
        ctx.Bind(apply, sheets, nameof(CatalogueSheetDesk.katalog_uygula));
        // Kept on the component besides being bound, so the sheet desk can reach the button itself
        // and not just receive its press.
        sheets.Apply = apply;
        sheets.Summary = Ui.Text(page, "katalog_tablo_ozet", "", Theme.Margin, 720, Inner, 60, Theme.SmallSize, Theme.PlumDark, TextAlign.Left, bold: true);
        sheets.Rows = Ui.VerticalList(page, "katalog_tablo_satirlari", Theme.Margin, 790, Inner, PagesHeight - 790, 6);
        page.SetActive(false);
    }

    /// <summary>
    /// For a page without a layout, where the caller gives the position.
    /// </summary>
    private static void Heading(GameObject parent, float x, float y, string name, string text) =>
        Ui.Text(parent, name, text, x, y, Inner, 80, Theme.HeadingSize - 4, Theme.PlumDark, TextAlign.Left, bold: true).Wrap = false;

    /// <summary>
    /// For a parent that is a list: the position stays 0, 0 because the list arranges its children.
    /// </summary>
    private static void Heading(GameObject list, string name, string text) =>
        Ui.Text(list, name, text, 0, 0, Inner, 80, Theme.HeadingSize - 4, Theme.PlumDark, TextAlign.Left, bold: true).Wrap = false;

    // Two toggles of which exactly one is on; the first is on at the start and is the one the desk reads.
    private static Toggle Pair(GameObject page, string firstName, string first, string secondName, string second, float y)
    {
        var half = (Inner / 2) - 12;
        var a = Ui.Toggle(page, firstName, first, Theme.Margin, y, half, 96);
        var b = Ui.Toggle(page, secondName, second, Theme.Margin + half + 24, y, half, 96);
        // Both toggles carry the same group key, the first one's name, so the key differs between
        // pairs on the page as long as the first names do.
        a.Group = firstName;
        b.Group = firstName;
        a.SetIsOnWithoutNotify(true);
        // Puts the toggle back on when switching it off would leave neither on. With a on and b
        // off, pressing a brings on = false and b.IsOn = false, so a returns to on; the silent
        // setter keeps this listener from being called again. If b is already on, a stays off.
        a.OnValueChanged.AddListener(on =>
        {
            if (!on && !b.IsOn)
            {
                a.SetIsOnWithoutNotify(true);
            }
        });
        // The same guard for the second toggle, needed because a's listener is not told when b is
        // switched off.
        b.OnValueChanged.AddListener(on =>
        {
            if (!on && !a.IsOn)
            {
                b.SetIsOnWithoutNotify(true);
            }
        });
        return a;
    }
}
