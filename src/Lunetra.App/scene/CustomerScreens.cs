namespace Lunetra.App.scene;

/// <summary>Builds the customer form and the profile screen.</summary>
internal static class CustomerScreens
{
    public static void Build(SceneContext ctx)
    {
    }
}
