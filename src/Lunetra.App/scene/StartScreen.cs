/*
 * Builds the start screen in one pass: a picture and greeting, six entry tiles in two columns, a
 * sign-up button and a hidden notice with its own button. The tiles come from a table and their
 * actions are attached afterwards by index, so the table's order and the wiring must agree. Four
 * tiles go through ctx.Bind, while the two info tiles use handlers that switch panels themselves.
 * At the end the screen, picture, notice and notice label are stored on the controller.
 */
namespace Lunetra.App.scene;

/// <summary>Builds the start screen: the picture, the entries, the sign-up link and the saved-traffic notice.</summary>
internal static class StartScreen
{
    /// <summary>
    /// Two columns share the 984 between the margins less a gap of 36, so each tile is 474 wide.
    /// </summary>
    private const float TileWidth = (Theme.Width - (2 * Theme.Margin) - 36) / 2;
    private const float TileHeight = 150;
    /// <summary>
    /// Three rows of 150 with gaps of 20 run from 500 to 990. A seventh entry would open a fourth
    /// row at 1010, right on top of the sign-up button.
    /// </summary>
    private const float TilesTop = 500;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var screen = Ui.Panel(ctx.Screens, "ilkgirispaneli", Theme.Cream);

        // The picture arrives with the in-house ad list; until then a soft placeholder holds its place.
        var picture = Ui.Image(screen, "girisresim", Theme.Margin, 24, Theme.Width - (2 * Theme.Margin), 330, Theme.RoseLight, 40);
        picture.Fit = ImageFit.Cover;
        picture.RaycastTarget = false;

        Ui.Text(screen, "karsilama", "Hoş geldiniz", Theme.Margin, 372, Theme.Width - (2 * Theme.Margin), 60,
            Theme.HeadingSize, Theme.PlumDark, TextAlign.Left, bold: true).Wrap = false;
        Ui.Text(screen, "karsilama_aciklama", "Kataloğa göz atın, sepetinizi doldurun; siparişiniz kapınıza gelsin.",
            Theme.Margin, 432, Theme.Width - (2 * Theme.Margin), 50, Theme.SmallSize, Theme.Muted, TextAlign.Left).Wrap = false;

        (string Name, string Caption, string Subtitle, Color Accent, string Glyph)[] entries =
        [
            ("kataloggoster", "Katalog", "Tüm ürünler", Theme.Plum, "K"),
            ("kampanyalar_goster", "Kampanyalar", "Güncel fırsatlar", Theme.Rose, "%"),
            ("sepetgoster_2", "Sepetim", "Seçtiğiniz ürünler", Color.Hex("#8FB8A8"), "S"),
            ("bilgilerimi_goster", "Bilgilerim", "Adres ve iletişim", Color.Hex("#8AA6C8"), "B"),
            ("panel_ata_iletisim", "İletişim", "Bize ulaşın", Color.Hex("#E0B36B"), "@"),
            ("panel_ata_hakkinda", "Hakkımızda", "Lunetra nedir?", Color.Hex("#B48CB0"), "i"),
        ];
        var buttons = new Button[entries.Length];
        for (var k = 0; k < entries.Length; k++)
        {
            var (name, caption, subtitle, accent, glyph) = entries[k];
            // The remainder picks the column and whole-number division the row: k = 3 gives column
            // 1, row 1, so x = 48 + 510 = 558 and y = 500 + 170 = 670.
            var x = Theme.Margin + (k % 2 * (TileWidth + 36));
            var y = TilesTop + (k / 2 * (TileHeight + 20));
            buttons[k] = CatalogueMenus.Tile(screen, name, caption, subtitle, x, y, TileWidth, TileHeight, accent, glyph);
        }
        ctx.Bind(buttons[0], nameof(serverdeneme.kataloggoster));
        ctx.Bind(buttons[1], nameof(serverdeneme.kampanyalar_goster));
        ctx.Bind(buttons[2], nameof(serverdeneme.sepetgoster));
        ctx.Bind(buttons[3], nameof(serverdeneme.bilgilerimi_goster));

        // The info screens are shown by their controls, not by the operations (which only set the number).
        buttons[4].OnClick.AddListener(() =>
        {
            // The panel is switched on last, so panelleri_kapat cannot undo it. Its field is read
            // at the press, not during Build, so the panel may be made after this screen.
            c.panel_ata_iletisim();
            c.panelleri_kapat();
            c.iletisimpaneli.SetActive(true);
        });
        buttons[5].OnClick.AddListener(() =>
        {
            c.panel_ata_hakkinda();
            c.panelleri_kapat();
            c.hakkindapaneli.SetActive(true);
        });

        // Everything stays above the in-house ad banner, which covers the lowest part of the screens.
        var signUp = Ui.Button(screen, "kayitol", "Velmora girişimcisi olun", Theme.Margin, 1010, Theme.Width - (2 * Theme.Margin), 96,
            Theme.Rose, Color.White, Theme.BodySize);
        signUp.OnClick.AddListener(c.kayitol);

        var notice = Ui.Box(screen, "verisiltext", Theme.Margin, 1122, Theme.Width - (2 * Theme.Margin), 68);
        Ui.Background(notice, Theme.RoseLight, 34);
        var saved = Ui.Text(notice, "toplamboyuttext", "", 28, 0, Theme.Width - (2 * Theme.Margin) - 260, 68, Theme.SmallSize, Theme.PlumDark, TextAlign.Left);
        saved.Wrap = false;
        // The button spans 768 to 972 of the 984-wide notice and the label's box ends at 752, so
        // they do not meet.
        var clear = Ui.Button(notice, "verisil_buton", "Temizle", Theme.Width - (2 * Theme.Margin) - 216, 6, 204, 56, Theme.Plum, Color.White, Theme.SmallSize, 28);
        ctx.Bind(clear, nameof(serverdeneme.verisil_buton));
        notice.SetActive(false);


        c.ilkgirispaneli = screen;
        c.girisresim = picture;
        c.verisiltext = notice;
        c.toplamboyuttext = saved;
    }
}
