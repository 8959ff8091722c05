namespace Lunetra.App.scene;

/// <summary>Builds the search input and results list.</summary>
internal static class SearchPanel
{
    public static void Build(SceneContext ctx)
    {
    }
}
