using Lunetra.App.orders;

namespace Lunetra.App.scene;

/// <summary>Builds the owner's summary: a title with the export control over a scrolling stack of charts.</summary>
internal static class SummaryScreen
{
    private const float Inner = Theme.Width - (2 * Theme.Margin);

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "ozetpaneli", Theme.Cream);
        c.ozetpaneli = panel;

        Ui.Text(panel, "ozet_baslik", "Özet", Theme.Margin, 24, 400, 90, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true);
        var export = Ui.Button(panel, "siparisleri_disa_aktar", "Dışa aktar", Theme.Width - Theme.Margin - 360, 30, 360, 84, Theme.Card, Theme.Plum,
            Theme.SmallSize + 2, 42);
        if (export.TargetGraphic is Image frame)
        {
            frame.BorderColor = Theme.Plum;
            frame.BorderWidth = 4;
        }
        ctx.Bind(export, nameof(serverdeneme.siparisleri_disa_aktar));

        // Ends above the in-house banner that slides up over the bottom of every screen.
        var list = Ui.VerticalList(panel, "ozet_listesi", Theme.Margin, 130, Inner, 1080, 28);
        list.AddComponent<ozetGrafik>();
        // First in the list, so it stays above the charts that are drawn again on every visit.
        var due = Ui.Box(list, "yenileme_karti", 0, 0, Inner, 200);
        due.AddComponent<LayoutElement>().PreferredHeight = 200;
        var refills = due.AddComponent<RefillList>();
        refills.controller = c;
        c.yenileme_listesi = refills;
        due.SetActive(false);

        panel.SetActive(false);
    }
}
