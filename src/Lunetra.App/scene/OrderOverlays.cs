/*
 * Builds four order dialogs as hidden overlays and hands their live parts to the code that fills
 * and shows them. Build runs one builder per dialog; each gets a dimmed overlay and a centred card
 * from Dialog, adds controls to the card, and wires the buttons. Three builders store the overlay
 * and its changing labels or inputs on the controller, while the tracking dialog is reached
 * through a TrackingEntry component stored on the controller's Moves. Nothing here opens a dialog;
 * plain closing buttons only switch their overlay off. The controller, its Moves and its settings
 * must exist before Build runs, because the tracking dialog reads them straight away.
 */
using Lunetra.App.orders;

namespace Lunetra.App.scene;

/// <summary>Builds the payment choice, order result and code entry overlays.</summary>
internal static class OrderOverlays
{
    private const float CardWidth = 920;

    public static void Build(SceneContext ctx)
    {
        BuildPaymentChoice(ctx);
        BuildOrderResult(ctx);
        BuildCodeEntry(ctx);
        BuildTrackingEntry(ctx);
    }

    private static void BuildPaymentChoice(SceneContext ctx)
    {
        var c = ctx.Controller;
        var (overlay, card) = Dialog(ctx, "odemesecenekpaneli", 760);
        c.odemesecenekpaneli = overlay;

        Ui.Text(card, "odemebaslik", "Ödeme Yöntemi", 56, 48, CardWidth - 112, 80, Theme.TitleSize, Theme.Plum, bold: true);
        Ui.Text(card, "odemeaciklama", "Siparişinizi nasıl ödemek istersiniz?", 56, 140, CardWidth - 112, 60, Theme.SmallSize, Theme.Muted);
        // Both toggles go to the controller, which can read the choice when the order is sent;
        // nothing here links them or makes one exclude the other.
        c.kapidaodeme = Ui.Toggle(card, "kapidaodeme", "Kapıda Ödeme", 56, 240, CardWidth - 112, 110);
        c.bankaodeme = Ui.Toggle(card, "bankaodeme", "Banka Havalesi", 56, 370, CardWidth - 112, 110);

        var devam = Ui.Button(card, "siparise_devam_buton", "Siparişi Gönder", 56, 530, CardWidth - 112, Theme.ButtonHeight,
            Theme.Plum, Color.White, Theme.HeadingSize, 65);
        ctx.Bind(devam, nameof(serverdeneme.siparise_devam_buton));
        var vazgec = Ui.Button(card, "odemepanelikapat", "Vazgeç", CardWidth - 56 - 200, 48, 200, 80, Theme.RoseLight, Theme.Plum, Theme.SmallSize, 40);
        // Cancelling only hides the overlay, so whatever the toggles hold stays as it was when the
        // dialog is shown again.
        vazgec.OnClick.AddListener(() => overlay.SetActive(false));
    }

    private static void BuildOrderResult(SceneContext ctx)
    {
        var c = ctx.Controller;
        var (overlay, card) = Dialog(ctx, "siparisgondermesajpaneli", 760);
        c.siparisgondermesajpaneli = overlay;

        var tik = Ui.Image(card, "okresim", (CardWidth - 180) / 2, 56, 180, 180, Theme.Success);
        tik.Ellipse = true;
        // The tick is a child of the round image, so it is placed relative to it and disappears
        // along with it.
        Ui.Text(tik.GameObject, "tikisareti", "✓", 0, 0, 180, 180, 110, Color.White, TextAlign.Center, bold: true);
        c.okresim = tik;

        var mesaj = Ui.Text(card, "siparisgondermesaji", "", 56, 270, CardWidth - 112, 130, Theme.HeadingSize, Theme.Ink, TextAlign.Center, bold: true);
        mesaj.Wrap = true;
        c.siparisgondermesaji = mesaj;
        c.siparisNoMesaj = Ui.Text(card, "siparisNoMesaj", "", 56, 410, CardWidth - 112, 80, Theme.BodySize, Theme.Plum, TextAlign.Center, bold: true);

        var tamam = Ui.Button(card, "siparismesajikapat", "Tamam", 56, 560, CardWidth - 112, Theme.ButtonHeight,
            Theme.Plum, Color.White, Theme.HeadingSize, 65);
        tamam.OnClick.AddListener(() => overlay.SetActive(false));

        // Under the result card, for an order paid by bank transfer: the shop's account and the description to use.
        var havale = Ui.Box(overlay, "havalebilgisi_kutusu", 0, 0, CardWidth, 370);
        // The top is the card's bottom edge plus a gap of 24. The 760 must match the height given
        // to Dialog above, or the box overlaps the card or drifts away from it.
        Ui.CenterX(havale, ((Theme.Height - 760) / 2) + 760 + 24, CardWidth, 370);
        var zemin = Ui.Background(havale, Theme.RoseLight, 40);
        zemin.BorderColor = Theme.Rose;
        zemin.BorderWidth = 3;
        Ui.Text(havale, "havalebilgisi_baslik", "Havale / EFT bilgileri", 48, 24, CardWidth - 96, 56, Theme.BodySize, Theme.Plum, TextAlign.Left, bold: true);
        c.havalebilgisi = Ui.Text(havale, "havalebilgisi", "", 48, 90, CardWidth - 96, 266, Theme.SmallSize - 2, Theme.Ink, TextAlign.TopLeft);
        c.havalebilgisi_kutusu = havale;
        // The box hangs on the overlay, not the card, and has its own active flag. Closing the
        // dialog leaves that flag alone, so the code showing a result has to set it for each
        // order.
        havale.SetActive(false);
    }

    private static void BuildCodeEntry(SceneContext ctx)
    {
        var c = ctx.Controller;
        var (overlay, card) = Dialog(ctx, "maildogrulamapaneli", 800);
        c.maildogrulamapaneli = overlay;

        Ui.Text(card, "kodbaslik", "E-posta Doğrulama", 56, 48, CardWidth - 112, 80, Theme.TitleSize, Theme.Plum, bold: true);
        var aciklama = Ui.Text(card, "kodaciklama", "E-posta adresinize gönderdiğimiz 6 haneli güvenlik kodunu giriniz.",
            56, 140, CardWidth - 112, 120, Theme.SmallSize, Theme.Muted);
        aciklama.Wrap = true;
        var kod = Ui.Input(card, "inputno", "Güvenlik kodu", 56, 290, CardWidth - 112, 130, InputContentType.Code);
        kod.CharacterLimit = 12;
        c.inputno = kod;

        var onay = Ui.Button(card, "kod_kontrol", "Onayla", 56, 470, CardWidth - 112, Theme.ButtonHeight,
            Theme.Plum, Color.White, Theme.HeadingSize, 65);
        ctx.Bind(onay, nameof(serverdeneme.kod_kontrol));
        var vazgec = Ui.Button(card, "kodpanelikapat", "Vazgeç", 56, 630, CardWidth - 112, 110, Theme.RoseLight, Theme.Plum, Theme.BodySize, 55);
        vazgec.OnClick.AddListener(() => overlay.SetActive(false));
    }

    /// <summary>The owner's carrier and tracking number at "Kargoya verildi": a chip per configured carrier, or a name typed.</summary>
    private static void BuildTrackingEntry(SceneContext ctx)
    {
        var c = ctx.Controller;
        var (overlay, card) = Dialog(ctx, "kargobilgisipaneli", 1000);
        // The component sits on the overlay and serves as the target for the chips and for both
        // bound buttons; Moves keeps a reference to it and supplies the callback for a confirmed
        // entry.
        var entry = overlay.AddComponent<TrackingEntry>();
        c.Moves.Entry = entry;
        entry.Confirmed = c.Moves.Shipped;

        const float inner = CardWidth - 112;
        // The title gives up 220 so it clears the cancel button: it ends at 56 + 588 = 644, and
        // the button starts at 920 - 56 - 200 = 664.
        Ui.Text(card, "kargobaslik", "Kargoya verildi", 56, 48, inner - 220, 80, Theme.TitleSize - 6, Theme.Plum, bold: true).Wrap = false;
        Ui.Text(card, "kargoaciklama", "Kargo firması ve takip numarası (isteğe bağlı)", 56, 136, inner, 56, Theme.SmallSize - 2, Theme.Muted);

        // The carrier names are read once, while the scene is built; a later change to the setting
        // does not alter the chips. With no names the grid stays empty and the typed field still
        // serves.
        var names = new CargoCarriers(c.hizmetler.Settings.CargoCarriers).Names.ToList();
        // A height of 284 shows exactly three rows of chips (3 × 84 + 2 × 16); further rows are
        // reached by scrolling.
        var view = Ui.Box(card, "kargo_firmalari", 56, 206, inner, 284);
        view.AddComponent<RectMask>();
        Ui.Background(view, Color.Transparent);
        var grid = Ui.Box(view, "icerik", 0, 0, inner, 0);
        var cells = grid.AddComponent<GridLayoutGroup>();
        cells.Columns = 3;
        // Three columns leave two gaps of 16, hence the 32: (808 - 32) / 3 gives cells about 258.7
        // wide. Changing the column count or the spacing means changing this sum, here and in the
        // chips below.
        cells.CellSize = new System.Numerics.Vector2((inner - 32) / 3, 84);
        cells.CellSpacing = new System.Numerics.Vector2(16, 16);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Content = grid.Transform;
        foreach (var name in names)
        {
            var chip = Ui.Button(grid, "kargo_firmasi", name, 0, 0, (inner - 32) / 3, 84, Theme.Card, Theme.Plum, Theme.SmallSize - 6, 42);
            var bg = (Image)chip.TargetGraphic!;
            bg.BorderColor = Theme.Plum;
            bg.BorderWidth = 3;
            if (chip.GameObject.Find("yazi")?.GetComponent<Label>() is { } caption)
            {
                caption.MaxLines = 1;
            }
            // The loop variable is new on each pass, so every chip hands over its own carrier
            // name.
            chip.OnClick.AddListener(() => entry.Choose(name));
        }

        entry.Carrier = Ui.Input(card, "kargo_firma_input", "Kargo firması", 56, 510, inner, 120);
        // Both inputs take their limit from TrackingEntry, which keeps the fields in step with the
        // component that handles them.
        entry.Carrier.CharacterLimit = TrackingEntry.MaxLength;
        entry.Number = Ui.Input(card, "takip_no_input", "Takip numarası", 56, 650, inner, 120);
        entry.Number.CharacterLimit = TrackingEntry.MaxLength;

        var confirm = Ui.Button(card, "kargoya_ver", "Kargoya ver", 56, 810, inner, Theme.ButtonHeight, Theme.Plum, Color.White, Theme.HeadingSize, 65);
        ctx.Bind(confirm, entry, nameof(TrackingEntry.Confirm));
        var cancel = Ui.Button(card, "kargopanelikapat", "Vazgeç", CardWidth - 56 - 200, 48, 200, 80, Theme.RoseLight, Theme.Plum, Theme.SmallSize, 40);
        // Unlike the other dialogs, cancelling goes through the component instead of hiding the
        // overlay directly, so TrackingEntry decides what happens on both ways out.
        ctx.Bind(cancel, entry, nameof(TrackingEntry.Cancel));
    }

    // A dimmed full-canvas overlay that swallows presses, with a rounded card in the middle.
    private static (GameObject Overlay, GameObject Card) Dialog(SceneContext ctx, string name, float height)
    {
        // The overlay is the parent of the card, so switching it on or off shows or hides the
        // whole dialog.
        var overlay = Ui.Panel(ctx.Overlays, name, Theme.Scrim);
        overlay.AddComponent<Button>();
        var card = Ui.Box(overlay, name + "_kart", 0, 0, CardWidth, height);
        // This sets the final position, replacing the zeros passed to Box; equal space is left
        // above and below the card.
        Ui.CenterX(card, (Theme.Height - height) / 2, CardWidth, height);
        Ui.Background(card, Theme.Card, 48);
        // Switched off before it is returned, so callers add their controls to a hidden dialog and
        // nothing shows until the overlay is activated.
        overlay.SetActive(false);
        return (overlay, card);
    }
}
