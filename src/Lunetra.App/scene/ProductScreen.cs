/*
 * Lays out the product panel once, at scene build time, from fixed measures, and leaves it hidden.
 * Build nests a card strip in the panel, joins its drag and scroll events to the snapping
 * component and hands an inactive card template to urunListeleme, then adds the quantity row and
 * the section bar. The bar hangs under ctx.Bars and not under the panel, so the two are hidden and
 * shown separately. The context's Screens and Bars must be set before Build runs, and the panel,
 * the quantity label and the bar are stored on its controller.
 */
using Lunetra.App.catalogue;

namespace Lunetra.App.scene;

/// <summary>Builds the product panel: the snapping card strip, its card template, the quantity stepper and the section bar.</summary>
internal static class ProductScreen
{
    private const float BarHeight = 130;
    /// <summary>
    /// Screens and Bars start at the same height, so the 130-high bar covers the top of this panel;
    /// starting the strip at 140 leaves a gap of 10 beneath it.
    /// </summary>
    private const float StripTop = 140;
    private const float CardInset = 40;

    // Everything stays above the in-house ad banner, which lies over the bottom of the screens.
    private const float UsableHeight = Theme.ScreenHeight - AdScene.BannerHeight - 24;
    private const float StepperTop = UsableHeight - Theme.ButtonHeight;
    /// <summary>
    /// What is left between StripTop and the quantity row, less a gap of 24. With a screen height
    /// of 1430 this comes to 1112 minus the banner height, so a taller banner shrinks the cards.
    /// </summary>
    private const float StripHeight = StepperTop - 24 - StripTop;

    // The card's picture slot, which the owner's product editor previews a new picture in.
    internal const float CardPictureWidth = Theme.Width - (2 * CardInset) - 48;
    /// <summary>
    /// Takes off the face's insets (16 + 16), the 24 above the picture and the 470 of text.
    /// CardTemplate works out the same height from its own constants, so a change there must be
    /// made here too, or the preview slot and the card differ.
    /// </summary>
    internal const float CardPictureHeight = StripHeight - 32 - 24 - 470;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "urunpaneli", Theme.Cream);
        c.urunpaneli = panel;

        // The strip: a clipped horizontal scroll view, one card per page.
        var strip = Ui.Box(panel, "kartseridi", 0, StripTop, Theme.Width, StripHeight);
        strip.AddComponent<RectMask>();
        Ui.Background(strip, Color.Transparent);
        var content = Ui.Box(strip, "elemantablosu", 0, 0, Theme.Width, StripHeight);
        var pages = content.AddComponent<HorizontalLayoutGroup>();
        pages.PageWidthFromParent = true;
        pages.ExpandHeight = true;
        pages.FitWidth = true;
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = true;
        scroll.Content = content.Transform;
        var snap = strip.AddComponent<ScrollRectSnap>();
        snap.elemantablosu = content;
        // The start of a drag and its moves go to the same handler; without DragEnd the snap
        // component would not be told of the release.
        scroll.OnBeginDrag.AddListener(snap.OnDrag);
        scroll.OnDrag.AddListener(snap.OnDrag);
        scroll.OnEndDrag.AddListener(snap.DragEnd);
        scroll.OnScroll.AddListener(snap.OnScroll);

        var cards = content.AddComponent<urunListeleme>();
        // The template is parented to the panel, not to content, so the layout group does not
        // count it as a page.
        cards.urunkarti = CardTemplate(panel);
        cards.denetleyici = ctx.Controller;

        Stepper(ctx, panel);
        SectionBar(ctx);
        panel.SetActive(false);
    }

    private static GameObject CardTemplate(GameObject panel)
    {
        var card = Ui.Box(panel, "urunkarti", 0, 0, Theme.Width, StripHeight);
        var face = Ui.Fill(card, "kart_yuzu", CardInset, 16, CardInset, 16);
        var bg = Ui.Background(face, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        const float inner = Theme.Width - (2 * CardInset);
        const float w = inner - 64;

        // The picture takes what the text below it leaves.
        const float text = 470;
        const float pictureHeight = StripHeight - 32 - 24 - text;
        var picture = Ui.Image(face, "urunresim", 24, 24, inner - 48, pictureHeight, Theme.Placeholder, Theme.Radius - 8);
        picture.Fit = ImageFit.Contain;
        // The text offsets below count from the picture's bottom edge. The description ends at y +
        // 446, which leaves 24 of the 470 free at the foot of the face.
        const float y = 24 + pictureHeight;

        var name = Ui.Text(face, "urunadi", "", 32, y + 20, w, 112, Theme.HeadingSize - 4, Theme.Ink, TextAlign.Left, bold: true);
        name.MaxLines = 2;
        Ui.Text(face, "urunkodu_etiketi", "Ürün kodu", 32, y + 136, 220, 48, Theme.SmallSize, Theme.Muted);
        var code = Ui.Text(face, "urunkodu", "", 252, y + 136, w - 220, 48, Theme.SmallSize, Theme.Muted);
        code.MaxLines = 1;

        var first = Ui.Text(face, "urunilkfiyat", "", 32, y + 196, 360, 70, Theme.BodySize, Theme.Muted);
        first.Strikethrough = true;
        first.MaxLines = 1;
        // Placed from the right: 1000 - 32 - 480 gives a left edge of 488, clear of the
        // struck-through price, whose box ends at 392.
        var price = Ui.Text(face, "urunfiyat", "", inner - 32 - 480, y + 188, 480, 80, Theme.TitleSize, Theme.Plum, TextAlign.Right, bold: true);
        price.MaxLines = 1;

        var line = Ui.Image(face, "ayrac", 32, y + 278, w, 3, Theme.Line);
        line.RaycastTarget = false;
        var desc = Ui.Text(face, "urunaciklama", "", 32, y + 296, w, 150, Theme.SmallSize + 2, Theme.Ink);
        desc.MaxLines = 3;

        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// The three buttons are bound by method name through ctx.Bind, which needs a public
    /// parameterless method on the controller; a missing one is listed in ctx.Unbound and no
    /// exception is thrown.
    /// </summary>
    private static void Stepper(SceneContext ctx, GameObject panel)
    {
        const float y = StepperTop;
        const float h = Theme.ButtonHeight;
        var row = Ui.Box(panel, "adet_satiri", Theme.Margin, y, 420, h);
        Ui.Background(row, Theme.Card, h / 2).BorderColor = Theme.Line;
        var minus = Ui.Button(row, "adetazalt", "−", 0, 0, h, h, Theme.RoseLight, Theme.Plum, Theme.TitleSize, h / 2);
        ctx.Bind(minus, nameof(serverdeneme.adetazalt));
        // The label gets the 160 that two 130-wide buttons leave of the 420-wide row.
        ctx.Controller.adet = Ui.Text(row, "adet", "1", h, 0, 420 - (2 * h), h, Theme.HeadingSize, Theme.Ink, TextAlign.Center, bold: true);
        var plus = Ui.Button(row, "adetartir", "+", 420 - h, 0, h, h, Theme.RoseLight, Theme.Plum, Theme.TitleSize, h / 2);
        ctx.Bind(plus, nameof(serverdeneme.adetartir));

        // 456 is the row's 420 plus the gap of 36: the button starts at 504, is 528 wide and ends
        // at 1032, level with the right margin.
        var add = Ui.Button(panel, "sepete_urun_ekle", "Sepete Ekle", Theme.Margin + 420 + 36, y, Theme.Width - (2 * Theme.Margin) - 456, h,
            Theme.Plum, Color.White, Theme.HeadingSize - 4, h / 2);
        ctx.Bind(add, nameof(serverdeneme.sepete_urun_ekle));
    }

    /// <summary>The section bar sits over the top of the product panel; its numbers scroll sideways when many.</summary>
    private static void SectionBar(SceneContext ctx)
    {
        var bar = Ui.Box(ctx.Bars, "bolumlerpaneli", 0, 0, Theme.Width, BarHeight);
        Ui.Background(bar, Theme.Cream);
        var caption = Ui.Text(bar, "bolum_etiketi", "Bölüm", Theme.Margin, 0, 170, BarHeight, Theme.SmallSize + 2, Theme.Muted);
        var view = Ui.Box(bar, "bolum_listesi", Theme.Margin + 170, 0, Theme.Width - (2 * Theme.Margin) - 170, BarHeight);
        view.AddComponent<RectMask>();
        Ui.Background(view, Color.Transparent);
        // Starts with no width; FitWidth lets the row take it from its buttons, and the excess
        // over the 814-wide view is what scrolls.
        var content = Ui.Box(view, "bolumler", 0, 0, 0, BarHeight);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        // 17 above and below centres a 96-high button in the 130-high bar, so a change to the
        // button size or BarHeight must be matched here.
        row.Padding = new Padding(0, 17, 0, 17);
        row.ExpandHeight = false;
        row.FitWidth = true;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Content = content.Transform;

        var sections = content.AddComponent<bolumListeleme>();
        sections.bolumbutonu = SectionButton(bar);
        sections.bolumetiketi = caption.GameObject;
        ctx.Controller.bolumlerpaneli = bar;
        bar.SetActive(false);
    }

    private static GameObject SectionButton(GameObject bar)
    {
        const float d = 96;
        var b = Ui.Button(bar, "bolumbutonu", "", 0, 0, d, d, Theme.Card, Theme.Plum, Theme.BodySize, d / 2);
        if (b.TargetGraphic is Image frame)
        {
            frame.BorderColor = Theme.Line;
            frame.BorderWidth = 3;
        }
        // Starts hidden and ignores presses, so once shown it does not take them from the button
        // under it. The number is added after it and is therefore drawn over it.
        var mark = Ui.Image(b.GameObject, "ea", 0, 0, d, d, Theme.RoseLight, d / 2);
        mark.BorderColor = Theme.Plum;
        mark.BorderWidth = 6;
        mark.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        Ui.Text(b.GameObject, "sirano", "", 0, 0, d, d, Theme.BodySize, Theme.Ink, TextAlign.Center, bold: true);
        b.GameObject.SetActive(false);
        return b.GameObject;
    }
}
