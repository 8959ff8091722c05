namespace Lunetra.App.scene;

/// <summary>Builds the cart screen.</summary>
internal static class CartScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
