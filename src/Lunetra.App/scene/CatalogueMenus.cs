namespace Lunetra.App.scene;

/// <summary>Builds the catalogue main screen and its two sub-menus.</summary>
internal static class CatalogueMenus
{
    public static void Build(SceneContext ctx)
    {
    }
}
