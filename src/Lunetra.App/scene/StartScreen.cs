namespace Lunetra.App.scene;

/// <summary>Builds the start screen.</summary>
internal static class StartScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
