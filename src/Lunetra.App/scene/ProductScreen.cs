namespace Lunetra.App.scene;

/// <summary>Builds the product panel, card strip and section bar.</summary>
internal static class ProductScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
