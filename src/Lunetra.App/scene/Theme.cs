namespace Lunetra.App.scene;

/// <summary>The shop's calm palette and the scene's fixed measures (reference pixels, 1080×1920).</summary>
public static class Theme
{
    public static readonly Color Plum = Color.Hex("#6B2D5C");
    public static readonly Color PlumDark = Color.Hex("#4E1F43");
    public static readonly Color Rose = Color.Hex("#C9827A");
    public static readonly Color RoseLight = Color.Hex("#F3DEDA");
    public static readonly Color Cream = Color.Hex("#FAF6F2");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color Ink = Color.Hex("#2B2226");
    public static readonly Color Muted = Color.Hex("#8A7F85");
    public static readonly Color Line = Color.Hex("#E8DFDA");
    public static readonly Color Success = Color.Hex("#3E8E5E");
    public static readonly Color Danger = Color.Hex("#C0392B");
    public static readonly Color Scrim = Color.Hex("#2B222699");
    public static readonly Color Placeholder = Color.Hex("#EFE7E3");

    public const float Width = 1080;
    public const float Height = 1920;
    public const float HeaderHeight = 190;
    public const float SearchHeight = 130;

    /// <summary>Top of the screen area, below the header and the search bar.</summary>
    public const float ScreenTop = HeaderHeight + SearchHeight;

    /// <summary>Height of the ad network's banner docked at the bottom edge.</summary>
    public const float BottomBannerHeight = 170;

    public const float ScreenHeight = Height - ScreenTop - BottomBannerHeight;

    public const float Margin = 48;
    public const float Radius = 36;

    public const float TitleSize = 60;
    public const float HeadingSize = 50;
    public const float BodySize = 42;
    public const float SmallSize = 34;
    public const float ButtonHeight = 130;
}
