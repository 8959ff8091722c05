namespace Lunetra.App.scene;

/// <summary>Builds the owner's order viewer.</summary>
internal static class OwnerScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
