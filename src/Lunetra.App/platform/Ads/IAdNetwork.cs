namespace Lunetra.App.platform.Ads;

/// <summary>The banner sizes the network offers; the app asks only for the full-width one.</summary>
public enum AdSize
{
    /// <summary>As wide as the screen, as high as the network decides for the device.</summary>
    SmartBanner,
}

public enum AdPosition
{
    Bottom,
}

/// <summary>What the app asks an ad for; it never sets keywords, targeting or test devices.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}

/// <summary>The ad network client the app talks to: a bottom banner and a full-screen ad.</summary>
public interface IAdNetwork
{
    /// <summary>Called once, before any ad object is made.</summary>
    void Initialize(string appId);

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>A banner docked at an edge of the screen, over the app's screens.</summary>
public interface IBannerAd
{
    void LoadAd(AdRequest request);
}

/// <summary>A full-screen ad: made unloaded, loads in the background, shown until the user dismisses it.</summary>
public interface IInterstitialAd
{
    /// <summary>Raised after the user has dismissed the shown ad.</summary>
    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}
