/*
 * Lays out the catalogue's category tiles on three full-screen panels: a main menu of six
 * categories and two sub-menus that open further choices. Each panel goes through the same steps:
 * a heading, a two-column grid of tiles bound to handlers by name, then deactivation, so building
 * the scene shows none of them. The sub-menus also get a button back to the main menu. The
 * finished panels are handed to the controller at the end, which gives the handlers something to
 * switch on and off.
 */
namespace Lunetra.App.scene;

/// <summary>Builds the catalogue main screen and its two sub-menus; the category handlers are bound by name.</summary>
internal static class CatalogueMenus
{
    /// <summary>
    /// Two columns and the 36-wide gap between them exactly fill the width inside the margins. Grid
    /// adds the same 36 when it places the second column, so the two numbers must change together.
    /// </summary>
    private const float TileWidth = (Theme.Width - (2 * Theme.Margin) - 36) / 2;
    private const float TileHeight = 300;
    private const float GridTop = 200;
    /// <summary>
    /// Distance from the top of one row to the top of the next: 300 of tile plus a 36 gap, so 336.
    /// </summary>
    private const float RowStep = TileHeight + 36;

    public static void Build(SceneContext ctx)
    {
        var main = Ui.Panel(ctx.Screens, "urunpaneliAnaekran", Theme.Cream);
        Heading(main, "Kategoriler", "Size uygun seriyi seçin, ürünleri kaydırarak inceleyin.");
        // The first value of each entry does double duty: it names the tile's object and selects
        // the handler to bind. Using nameof means a renamed or deleted handler breaks the build
        // instead of leaving a dead tile.
        Grid(ctx, main,
        [
            (nameof(serverdeneme.urun_dalvi_goster), "Dalvi Cilt Bakımı", "Nem, serum ve maske", Color.Hex("#D9A7A0"), "D"),
            (nameof(serverdeneme.urun_temizlik_goster), "Ev ve Temizlik", "Ferah kokulu temizlik", Color.Hex("#8FB8A8"), "E"),
            (nameof(serverdeneme.urun_parfum_goster), "Parfüm", "Kalıcı ve zarif kokular", Color.Hex("#B48CB0"), "P"),
            (nameof(serverdeneme.urun_aktifyasam_goster), "Aktif Yaşam", "Takviye ve destek", Color.Hex("#E0B36B"), "A"),
            (nameof(serverdeneme.urun_makyaj_goster), "Makyaj", "Yüz, göz, dudak, tırnak", Theme.Rose, "M"),
            (nameof(serverdeneme.urun_kisiselbakim_goster), "Kişisel Bakım", "Erkek, bebek ve genel", Color.Hex("#8AA6C8"), "K"),
        ]);
        main.SetActive(false);

        var makyaj = Ui.Panel(ctx.Screens, "urunpanelimakyaj", Theme.Cream);
        Heading(makyaj, "Makyaj", "Işıltınızı tamamlayacak renkler.");
        Grid(ctx, makyaj,
        [
            (nameof(serverdeneme.urun_yuzmakyaj_goster), "Yüz Makyajı", "Fondöten, pudra, allık", Color.Hex("#E3B5A4"), "Y"),
            (nameof(serverdeneme.urun_gozmakyaj_goster), "Göz Makyajı", "Maskara, far, kalem", Color.Hex("#9C8BB8"), "G"),
            (nameof(serverdeneme.urun_dudakmakyaj_goster), "Dudak Makyajı", "Ruj, parlatıcı, kalem", Color.Hex("#C9707A"), "D"),
            (nameof(serverdeneme.urun_tirnakmakyaj_goster), "Tırnak", "Oje ve bakım", Color.Hex("#D88FA8"), "T"),
        ]);
        // The button names differ between the two sub-menus, while both buttons bind to the same
        // kataloggoster operation.
        BackToCatalogue(ctx, makyaj, "kataloggoster_2");
        makyaj.SetActive(false);

        var bakim = Ui.Panel(ctx.Screens, "urunpanelikisiselbakim", Theme.Cream);
        Heading(bakim, "Kişisel Bakım", "Ailenin her bireyi için özenli bakım.");
        Grid(ctx, bakim,
        [
            (nameof(serverdeneme.urun_erkekbakim_goster), "Erkek Bakım", "Tıraş, duş, deodorant", Color.Hex("#7F98B5"), "E"),
            (nameof(serverdeneme.urun_bebekbakim_goster), "Bebek Bakım", "Hassas ciltler için", Color.Hex("#E6C27A"), "B"),
            (nameof(serverdeneme.urun_genelbakim_goster), "Genel Bakım", "Vücut ve saç bakımı", Color.Hex("#94B894"), "G"),
        ]);
        BackToCatalogue(ctx, bakim, "kataloggoster_3");
        bakim.SetActive(false);

        ctx.Controller.urunpaneliAnaekran = main;
        ctx.Controller.urunpanelimakyaj = makyaj;
        ctx.Controller.urunpanelikisiselbakim = bakim;
    }

    /// <summary>
    /// A rounded white tile with a coloured round mark: tall tiles put the mark above the caption, short
    /// ones beside it. The tile itself is the button, named after its operation.
    /// </summary>
    internal static Button Tile(GameObject parent, string name, string caption, string subtitle, float x, float y, float w, float h,
        Color accent, string glyph)
    {
        // The button's own caption is left empty because the title and subtitle are added below as
        // separate texts with their own sizes and colours.
        var b = Ui.Button(parent, name, "", x, y, w, h, Theme.Card, radius: Theme.Radius);
        var frame = b.GameObject.GetRequiredComponent<Image>();
        frame.BorderColor = Theme.Line;
        frame.BorderWidth = 3;
        // Height alone picks the layout. The 300-high catalogue tiles count as tall; a tile 200
        // high would take the side-by-side form, with its 96 mark centred at y = (200 - 96) / 2 =
        // 52.
        var tall = h >= 260;
        var mark = tall ? 120f : 96f;
        var markX = tall ? 36f : 28f;
        var markY = tall ? 36f : (h - mark) / 2;
        var circle = Ui.Image(b.GameObject, "simge", markX, markY, mark, mark, accent);
        circle.Ellipse = true;
        // The mark lies on top of the button, so it is taken out of pointer hit-testing to let a
        // press on it reach the tile.
        circle.RaycastTarget = false;
        Ui.Text(circle.GameObject, "harf", glyph, 0, 0, mark, mark, Theme.HeadingSize, Color.White, TextAlign.Center, bold: true).Wrap = false;

        // In a tall tile the text starts under the mark, at 36 + 120 + 24 = 180, and the subtitle
        // ends at 286, just inside a height of 300. In a short tile 200 high it starts right of
        // the mark, at x = 28 + 96 + 28 = 152 and y = 48.
        var textX = tall ? 36f : markX + mark + 28;
        var textY = tall ? 36 + mark + 24 : (h - 104) / 2;
        var textW = w - textX - 24;
        var title = Ui.Text(b.GameObject, "baslik", caption, textX, textY, textW, 56, Theme.BodySize + 2, Theme.Ink, TextAlign.Left, bold: true);
        title.Wrap = false;
        var sub = Ui.Text(b.GameObject, "aciklama", subtitle, textX, textY + 58, textW, 48, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        sub.Wrap = false;
        return b;
    }

    internal static void Heading(GameObject screen, string title, string subtitle)
    {
        Ui.Text(screen, "ekranbasligi", title, Theme.Margin, 40, Theme.Width - (2 * Theme.Margin), 72, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true)
            .Wrap = false;
        Ui.Text(screen, "ekranaciklamasi", subtitle, Theme.Margin, 118, Theme.Width - (2 * Theme.Margin), 56, Theme.SmallSize, Theme.Muted, TextAlign.Left);
    }

    private static void Grid(SceneContext ctx, GameObject screen, (string Op, string Caption, string Subtitle, Color Accent, string Glyph)[] tiles)
    {
        // Tiles fill left to right, then down: k % 2 is the column and the integer division k / 2
        // is the row. The fourth tile (k = 3) lands in the right column of the second row, at y =
        // 200 + 336 = 536.
        for (var k = 0; k < tiles.Length; k++)
        {
            var (op, caption, subtitle, accent, glyph) = tiles[k];
            var x = Theme.Margin + (k % 2 * (TileWidth + 36));
            var y = GridTop + (k / 2 * RowStep);
            ctx.Bind(Tile(screen, op, caption, subtitle, x, y, TileWidth, TileHeight, accent, glyph), op);
        }
    }

    // The back key leads from a sub-menu to the catalogue main screen; this offers the same step to a pointer.
    private static void BackToCatalogue(SceneContext ctx, GameObject screen, string name)
    {
        // Placed where a third row would begin, at 200 + 2 * 336 = 872, while two rows end at 836.
        // A sub-menu with more than four tiles would therefore run into this button.
        var b = Ui.Button(screen, name, "‹  Tüm kategoriler", Theme.Margin, GridTop + (2 * RowStep), 520, Theme.ButtonHeight - 20,
            Theme.RoseLight, Theme.PlumDark, Theme.BodySize);
        ctx.Bind(b, nameof(serverdeneme.kataloggoster));
    }
}
