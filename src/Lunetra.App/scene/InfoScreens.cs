/*
 * Assembles two fixed-text panels, contact and about, on the screens layer. Each gets a heading
 * and one card holding a text and its buttons, and is hidden once filled. Button presses go
 * straight to controller methods, so the context must already carry its controller when Build
 * runs. The finished panels are handed to that controller in the last two statements.
 */
namespace Lunetra.App.scene;

/// <summary>Builds the contact and about screens.</summary>
internal static class InfoScreens
{
    private const float ContentWidth = Theme.Width - (2 * Theme.Margin);

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;

        var contact = Ui.Panel(ctx.Screens, "iletisimpaneli", Theme.Cream);
        CatalogueMenus.Heading(contact, "İletişim", "Sorunuz, öneriniz ya da siparişinizle ilgili her konuda yanınızdayız.");
        var card = Ui.Box(contact, "iletisim_kart", Theme.Margin, 210, ContentWidth, 640);
        Ui.Background(card, Theme.Card, Theme.Radius).BorderColor = Theme.Line;
        // The assignment above keeps no reference to the background, so its Image is fetched from
        // the card again. This has to come after Ui.Background, which puts the Image there.
        card.GetRequiredComponent<Image>().BorderWidth = 3;
        Ui.Text(card, "iletisim_yazi", "Bize e-posta ile yazabilir, Instagram'da takip edebilir ya da uygulamayı mağazada değerlendirebilirsiniz.",
            40, 36, ContentWidth - 80, 160, Theme.BodySize - 4, Theme.Ink, TextAlign.TopLeft);
        (string Op, string Caption, Action Call, Color Color)[] links =
        [
            ("mail_ac", "E-posta gönderin", c.mail_ac, Theme.Plum),
            ("instagram_ac", "Instagram'da takip edin", c.instagram_ac, Theme.Rose),
            ("playstore_ac", "Uygulamayı değerlendirin", c.playstore_ac, Color.Hex("#3E8E5E")),
        ];
        // Buttons are 110 tall with a step of 130, so they start at 230, 360 and 490, and the last
        // ends at 600 inside the 640 card. A fourth entry would end at 730 and needs a taller
        // card.
        for (var k = 0; k < links.Length; k++)
        {
            var (op, caption, call, color) = links[k];
            Ui.Button(card, op, caption, 40, 230 + (k * 130), ContentWidth - 80, 110, color, Color.White, Theme.BodySize).OnClick.AddListener(call);
        }
        contact.SetActive(false);

        var about = Ui.Panel(ctx.Screens, "hakkindapaneli", Theme.Cream);
        CatalogueMenus.Heading(about, "Hakkımızda", "Lunetra, Velmora temsilcinizin cebinizdeki mağazası.");
        var aboutCard = Ui.Box(about, "hakkinda_kart", Theme.Margin, 210, ContentWidth, 720);
        Ui.Background(aboutCard, Theme.Card, Theme.Radius).BorderColor = Theme.Line;
        aboutCard.GetRequiredComponent<Image>().BorderWidth = 3;
        Ui.Text(aboutCard, "hakkinda_yazi",
            "Lunetra ile Velmora'nın cilt bakımı, parfüm, makyaj, kişisel bakım ve ev ürünlerini tek yerde inceleyebilir, "
            + "kampanyaları takip edebilir ve siparişinizi birkaç dokunuşla bağımsız satış temsilcinize iletebilirsiniz.\n\n"
            + "Ürün fotoğrafları cihazınızda saklanır; böylece kataloğa her girişinizde internet paketinizden tasarruf edersiniz.\n\n"
            + "Siparişleriniz temsilciniz tarafından hazırlanır ve size ulaştırılır; onay e-postası siparişinizin hemen ardından gelir.",
            40, 36, ContentWidth - 80, 520, Theme.BodySize - 4, Theme.Ink, TextAlign.TopLeft);
        var signUp = Ui.Button(aboutCard, "kayitol_2", "Siz de Velmora girişimcisi olun", 40, 580, ContentWidth - 80, 110,
            Theme.Rose, Color.White, Theme.BodySize);
        // The object is named kayitol_2 but the press runs kayitol; the listener decides, not the
        // name.
        signUp.OnClick.AddListener(c.kayitol);
        about.SetActive(false);

        c.iletisimpaneli = contact;
        c.hakkindapaneli = about;
    }
}
