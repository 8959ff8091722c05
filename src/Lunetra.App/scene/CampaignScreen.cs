/*
 * Lays out the campaign page once, hidden, and hands its list view, kampanyaListele, a hidden
 * picture to use as the item template.
 */
using Lunetra.App.catalogue;

namespace Lunetra.App.scene;

/// <summary>Builds the campaign gallery: a scrolling column of rounded campaign pictures.</summary>
internal static class CampaignScreen
{
    private const float Inner = Theme.Width - (2 * Theme.Margin);
    private const float ItemHeight = 1000;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "kampanyalarpaneli", Theme.Cream);
        c.kampanyalarpaneli = panel;
        Ui.Text(panel, "kampanyalar_baslik", "Kampanyalar", Theme.Margin, 24, Inner, 90, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true);
        // The list starts at 140, below the title, and stops 24 above the in-house banner: with a
        // banner height of 232 its height is the screen's less 396.
        var list = Ui.VerticalList(panel, "kampanya_listesi", Theme.Margin, 140, Inner, Theme.ScreenHeight - 140 - AdScene.BannerHeight - 24, 32);

        var item = Ui.Image(panel, "kampanyaelemani", 0, 0, Inner, ItemHeight, Theme.Placeholder, Theme.Radius);
        item.Fit = ImageFit.Contain;
        item.GameObject.SetActive(false);

        var view = list.AddComponent<kampanyaListele>();
        view.kampanyaelemani = item.GameObject;
        view.denetleyici = c;
        c.kampanya_galerisi = view;
        panel.SetActive(false);
    }
}
