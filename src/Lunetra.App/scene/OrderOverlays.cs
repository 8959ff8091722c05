namespace Lunetra.App.scene;

/// <summary>Builds the payment choice, order result and code entry overlays.</summary>
internal static class OrderOverlays
{
    public static void Build(SceneContext ctx)
    {
    }
}
