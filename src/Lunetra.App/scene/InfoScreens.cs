namespace Lunetra.App.scene;

/// <summary>Builds the contact and about screens.</summary>
internal static class InfoScreens
{
    public static void Build(SceneContext ctx)
    {
    }
}
