using Lunetra.App.catalogue;

namespace Lunetra.App.scene;

/// <summary>Builds the search input in the search bar and the results overlay with its row template.</summary>
internal static class SearchPanel
{
    private const float Inner = Theme.Width - (2 * Theme.Margin);
    private const float RowHeight = 150;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var input = Ui.Input(ctx.SearchSlot, "aranilanurun_input", "Ürün ara…", Theme.Margin, 14, Inner, Theme.SearchHeight - 28);
        c.aranilanurun_input = input;
        // Every edit searches, so clearing the box (the back key does) also resets the rows.
        input.OnValueChanged.AddListener(_ => c.search(input.GameObject));
        SearchNote? note = null;
        input.OnValueChanged.AddListener(q => note?.After(c, q));

        // The results sit over the screens, just under the search bar.
        var panel = Ui.Box(ctx.Overlays, "aramapaneli", 0, Theme.ScreenTop, Theme.Width, Theme.ScreenHeight);
        var scrim = Ui.Background(panel, Theme.Scrim);
        // The sheet ends above the in-house ad banner, which stays in sight under the scrim.
        const float sheetHeight = Theme.ScreenHeight - AdScene.BannerHeight - 24;
        var sheet = Ui.Box(panel, "arama_sayfasi", Theme.Margin / 2, 0, Theme.Width - Theme.Margin, sheetHeight);
        var card = Ui.Background(sheet, Theme.Card, Theme.Radius);
        var title = Ui.Text(sheet, "arama_baslik", "Arama sonuçları", 40, 20, 700, 80, Theme.HeadingSize - 4, Theme.PlumDark, TextAlign.Left, bold: true);
        var close = Ui.Button(sheet, "aramayi_kapat", "Kapat", Theme.Width - Theme.Margin - 260, 24, 220, 80, Theme.RoseLight, Theme.Plum, Theme.SmallSize, 40);
        close.OnClick.AddListener(() => panel.SetActive(false));
        var list = Ui.VerticalList(sheet, "arama_listesi", 24, 120, Theme.Width - Theme.Margin - 48, sheetHeight - 144, 12);
        var noteLabel = Ui.Text(sheet, "arama_sonuc_yok", SearchNote.NoHits, 40, 180, Theme.Width - Theme.Margin - 80, 160, Theme.BodySize, Theme.Muted,
            TextAlign.Center);
        noteLabel.GameObject.SetActive(false);
        note = new SearchNote(noteLabel);
        var listBackground = list.Parent!.GetComponent<Image>()!;

        var view = list.AddComponent<Listeolusturma>();
        view.aramasatiri = RowTemplate(sheet);
        // A tapped hit opens on the product panel, so the results make way for it.
        view.aramasatiri.GetComponent<Button>()!.OnClick.AddListener(() => panel.SetActive(false));
        view.aramapaneli = panel;
        c.arama_satirlari = view;
        c.aramapaneli = panel;

        // Active at start so the rows can be built; until then it is neither drawn nor in the way of a press.
        Graphic[] surfaces = [scrim, card, listBackground];
        foreach (var g in surfaces)
        {
            g.RaycastTarget = false;
        }
        scrim.Color = Color.Transparent;
        card.Color = Color.Transparent;
        title.GameObject.SetActive(false);
        close.GameObject.SetActive(false);
        view.satirlar_hazir = () =>
        {
            foreach (var g in surfaces)
            {
                g.RaycastTarget = true;
            }
            scrim.Color = Theme.Scrim;
            card.Color = Theme.Card;
            title.GameObject.SetActive(true);
            close.GameObject.SetActive(true);
        };
    }

    private static GameObject RowTemplate(GameObject parent)
    {
        const float w = Theme.Width - Theme.Margin - 48;
        var row = Ui.Button(parent, "aramasatiri", "", 0, 0, w, RowHeight, Theme.Cream, Theme.Ink, Theme.BodySize, 28).GameObject;
        var name = Ui.Text(row, "urunisim", "", 32, 14, w - 64, 70, Theme.BodySize, Theme.Ink, TextAlign.Left, bold: true);
        name.MaxLines = 1;
        Ui.Text(row, "uruntur_etiketi", "Kategori", 32, 88, 160, 48, Theme.SmallSize - 4, Theme.Muted);
        Ui.Text(row, "uruntur", "", 192, 88, 120, 48, Theme.SmallSize - 4, Theme.Muted);
        Ui.Text(row, "urunid_etiketi", "No", 340, 88, 80, 48, Theme.SmallSize - 4, Theme.Muted);
        Ui.Text(row, "urunid", "", 420, 88, 240, 48, Theme.SmallSize - 4, Theme.Muted);
        row.SetActive(false);
        return row;
    }
}
