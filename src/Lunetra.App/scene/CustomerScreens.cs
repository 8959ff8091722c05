/*
 * Creates two hidden panels: the form where a customer types name, e-mail, phone and address, and
 * the profile that shows the same four details as text. Both stack their entries with a running y
 * position that a helper reads and advances, so the order of the helper calls is the order on
 * screen. The inputs and labels are stored on the controller, which is how other code reads what
 * was typed and fills in the profile.
 */
namespace Lunetra.App.scene;

/// <summary>Builds the customer form and the profile screen.</summary>
internal static class CustomerScreens
{
    private const float FieldHeight = 110;
    /// <summary>
    /// One field takes 56 for its caption, 110 for the input box and 10 of air below.
    /// </summary>
    private const float FieldStep = 176;

    public static void Build(SceneContext ctx)
    {
        BuildForm(ctx);
        BuildProfile(ctx);
    }

    private static void BuildForm(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "musterigirispaneli", Theme.Cream);
        c.musterigirispaneli = panel;
        var w = Theme.Width - 2 * Theme.Margin;

        Ui.Text(panel, "formbaslik", "Müşteri Bilgileri", Theme.Margin, 36, w, 80, Theme.TitleSize, Theme.Plum, bold: true);
        var aciklama = Ui.Text(panel, "formaciklama",
            "Siparişinizi size ulaştırabilmemiz için bilgilerinizi giriniz. E-posta adresinize bir doğrulama kodu göndereceğiz.",
            Theme.Margin, 124, w, 110, Theme.SmallSize, Theme.Muted);
        aciklama.Wrap = true;

        // Each Field call moves y on by 176: the fields start at 250, 426, 602 and 778, leaving y
        // at 954. The send button uses that final value, so an added field pushes it down by
        // itself.
        var y = 250f;
        c.username = Field(panel, "username", "Ad Soyad", "Adınız ve soyadınız", ref y, InputContentType.Standard);
        c.email = Field(panel, "email", "E-posta", "ornek@eposta.com", ref y, InputContentType.Email);
        c.telefon = Field(panel, "telefon", "Telefon", "05xx xxx xx xx", ref y, InputContentType.Phone);
        c.adres = Field(panel, "adres", "Adres", "Teslimat adresiniz", ref y, InputContentType.Standard);

        var gonder = Ui.Button(panel, "mail_dogrulama_butonu", "Doğrulama Kodu Gönder", Theme.Margin, y + 24, w, Theme.ButtonHeight,
            Theme.Plum, Color.White, Theme.HeadingSize, 65);
        ctx.Bind(gonder, nameof(serverdeneme.mail_dogrulama_butonu));

        panel.SetActive(false);
    }

    private static InputField Field(GameObject panel, string name, string caption, string placeholder, ref float y, InputContentType type)
    {
        var w = Theme.Width - 2 * Theme.Margin;
        Ui.Text(panel, name + "_baslik", caption, Theme.Margin + 12, y, w, 50, Theme.SmallSize, Theme.Ink, bold: true);
        var input = Ui.Input(panel, name, placeholder, Theme.Margin, y + 56, w, FieldHeight, type);
        // Every field built here, the address included, shares this limit of 200 characters.
        input.CharacterLimit = 200;
        y += FieldStep;
        return input;
    }

    private static void BuildProfile(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "musteribilgidetaypaneli", Theme.Cream);
        c.musteribilgidetaypaneli = panel;
        var w = Theme.Width - 2 * Theme.Margin;

        Ui.Text(panel, "profilbaslik", "Bilgilerim", Theme.Margin, 36, w, 80, Theme.TitleSize, Theme.Plum, bold: true);

        var card = Ui.Box(panel, "profilkarti", Theme.Margin, 150, w, 820);
        var bg = Ui.Background(card, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;

        // Positions here are relative to the card, not the panel. Three one-line rows advance y by
        // 156 each, from 40 to 508; the three-line address advances it by 284, to 792, which still
        // fits the card's height of 820.
        var y = 40f;
        c.savedName = Row(card, "savedName", "Ad Soyad", ref y);
        c.savedEmail = Row(card, "savedEmail", "E-posta", ref y);
        c.savedusertel = Row(card, "savedusertel", "Telefon", ref y);
        c.saveduseradres = Row(card, "saveduseradres", "Adres", ref y, lines: 3);

        // The yes/no question is built later by another screen file; it is reached when the control is pressed.
        var kapat = Ui.Button(panel, "hesapkapatmasorusu", "Hesabımı Kapat", Theme.Margin, 1010, w, Theme.ButtonHeight,
            Theme.RoseLight, Theme.Danger, Theme.BodySize, 65);
        // With no question panel set on the controller, the null check makes the press do nothing.
        kapat.OnClick.AddListener(() => ctx.Controller.secmeliuyaripaneli?.SetActive(true));

        panel.SetActive(false);
    }

    private static Label Row(GameObject card, string name, string caption, ref float y, int lines = 1)
    {
        // The width comes from the card itself, so the card must already have its size when rows
        // are added.
        var w = card.Transform.SizeDelta.X;
        Ui.Text(card, name + "_baslik", caption, 48, y, w - 96, 50, Theme.SmallSize, Theme.Muted);
        // Each line gets 64 of height. The value starts empty and is returned so the caller can
        // keep it for filling later.
        var h = 64f * lines;
        var value = Ui.Text(card, name, "", 48, y + 52, w - 96, h, Theme.BodySize, Theme.Ink, TextAlign.TopLeft, bold: true);
        // A one-line value stays on its line; wrapping is turned on just for taller rows, with
        // MaxLines keeping long text within the height reserved for it.
        value.Wrap = lines > 1;
        value.MaxLines = lines;
        y += 52 + h + 40;
        return value;
    }
}
