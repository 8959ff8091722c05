namespace Lunetra.App.scene;

/// <summary>Builds the header bar (menu button, title, cart badge).</summary>
internal static class HeaderBar
{
    public static void Build(SceneContext ctx)
    {
    }
}
