namespace Lunetra.App.scene;

/// <summary>Builds the shared overlays.</summary>
internal static class Overlays
{
    public static void Build(SceneContext ctx)
    {
    }
}
