namespace Lunetra.App.scene;

/// <summary>Builds the campaign gallery.</summary>
internal static class CampaignScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
