namespace Lunetra.App.scene;

/// <summary>Builds the in-house ad banner and the ad network layer.</summary>
internal static class AdScene
{
    public static void Build(SceneContext ctx)
    {
    }
}
