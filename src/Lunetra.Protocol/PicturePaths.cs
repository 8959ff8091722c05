namespace Lunetra.Protocol;

// Where the server serves the pictures the lists name: under the image host, one folder per kind.
public static class PicturePaths
{
    public const string Root = "velmora/img/";
    public const string Products = "urunler";
    public const string Campaigns = "kampanyalar";
    public const string Ads = "reklamlar";

    public const string ProductFolder = Root + Products + "/";
    public const string CampaignFolder = Root + Campaigns + "/";
    public const string AdFolder = Root + Ads + "/";
}
