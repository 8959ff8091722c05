namespace Lunetra.App.scene;

/// <summary>Builds the side menu.</summary>
internal static class SideMenu
{
    public static void Build(SceneContext ctx)
    {
    }
}
