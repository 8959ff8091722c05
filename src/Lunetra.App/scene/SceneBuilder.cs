using Lunetra.App.app;

namespace Lunetra.App.scene;

/// <summary>Builds the app's one scene in code: every panel, label, input and template, with its bindings.</summary>
public static class SceneBuilder
{
    /// <summary>
    /// Resets the class-wide state and builds a fresh scene under the player's root, handing the program's
    /// settings and services to the controller and the views that use them.
    /// </summary>
    public static SceneContext Build(Player player, AppServices? services = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        services ??= new AppServices();
        ClassState.ResetAll();
        server.sunucu.ayarla(services.Settings);
        var root = player.Root;
        Ui.Background(root, Theme.Cream);

        // Before the controller, so the catalogue screen takes the back key before the screen under it moves.
        new GameObject(catalogue.Management.CatalogueBackKey.ObjectName, root).AddComponent<catalogue.Management.CatalogueBackKey>();
        var controllerObject = new GameObject("serverdeneme", root);
        Ui.Place(controllerObject, 0, 0, 0, 0);
        var controller = controllerObject.AddComponent<serverdeneme>();
        controller.hizmetler = services;
        controller.db_url = services.Settings.OrderServerUrl;
        controller.BASE_reklam = services.Settings.AdReportUrl;
        // The in-house banner's timer counts down in the controller's frame routine; a still window wakes for it.
        player.AddDueSource(() => controller.Enabled ? Math.Max(0, controller.targetTime) : float.PositiveInfinity);
        var ctx = new SceneContext(player, controller, root)
        {
            Screens = Ui.Box(root, "ekranlar", 0, Theme.ScreenTop, Theme.Width, Theme.ScreenHeight),
        };
        ctx.Bars = Ui.Box(root, "cubuklar", 0, Theme.ScreenTop, Theme.Width, Theme.ScreenHeight);
        ctx.Header = Ui.Box(root, "ustbar", 0, 0, Theme.Width, Theme.HeaderHeight);
        ctx.SearchSlot = Ui.Box(root, "aramacubugu", 0, Theme.HeaderHeight, Theme.Width, Theme.SearchHeight);
        ctx.Menu = Ui.Fill(root, "yanmenu_katmani");
        ctx.Overlays = Ui.Fill(root, "katmanlar");
        ctx.AdLayer = Ui.Fill(root, "reklam_katmani");

        // Order matters: later objects are drawn over earlier ones.
        HeaderBar.Build(ctx);
        StartScreen.Build(ctx);
        CatalogueMenus.Build(ctx);
        ProductScreen.Build(ctx);
        CampaignScreen.Build(ctx);
        CartScreen.Build(ctx);
        CustomerScreens.Build(ctx);
        OwnerScreen.Build(ctx);
        OrderListScreen.Build(ctx);
        SummaryScreen.Build(ctx);
        InfoScreens.Build(ctx);
        SearchPanel.Build(ctx);
        SideMenu.Build(ctx);
        CatalogueDeskScreen.Build(ctx);
        OrderOverlays.Build(ctx);
        AdScene.Build(ctx);
        Overlays.Build(ctx);
        return ctx;
    }
}
