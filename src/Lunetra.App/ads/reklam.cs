using Lunetra.App.platform.Ads;

namespace Lunetra.App.ads;

/// <summary>
/// Owns the ad network's two ads: the bottom banner for the whole run and the full-screen ad that the
/// controller asks for through <see cref="reklamgoster"/>.
/// </summary>
public class reklam : Behaviour
{
    /// <summary>Command flag: show a full-screen ad.</summary>
    public static bool reklamgoster;

    public IInterstitialAd? interstitialreklamObjesi;
    public IBannerAd? banner_reklamObjesi;

    /// <summary>The client the ads come from; the program's, or our own local one drawn in this object's layer.</summary>
    public IAdNetwork? istemci;

    /// <summary>The ad network's identifiers, handed in when the scene is built.</summary>
    public AppSettings ayarlar = new();

    /// <summary>Whether a show routine is already waiting for the ad to load; a second request joins it.</summary>
    public bool gosterim_bekliyor;

    /// <summary>A full-screen ad covers the screen: from its showing until its closed event.</summary>
    public static bool tamekran_acik;

    internal static void ResetClassState()
    {
        reklamgoster = false;
        tamekran_acik = false;
    }

    public override void Start()
    {
        istemci ??= new LocalAdNetwork(GameObject.Parent ?? GameObject, ayarlar.AdNetworkLoadSeconds);
        istemci.Initialize(ayarlar.AdNetworkAppId);
        banner_reklamObjesi = istemci.CreateBanner(ayarlar.AdNetworkBannerUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        banner_reklamObjesi.LoadAd(AdRequest.Build());
        YeniReklamAl(null, EventArgs.Empty);
    }

    /// <summary>Replaces the full-screen ad with a fresh one that starts loading at once.</summary>
    public void YeniReklamAl(object? sender, EventArgs args)
    {
        if (istemci is null)
        {
            return;
        }
        tamekran_acik = false;
        interstitialreklamObjesi?.Destroy();
        interstitialreklamObjesi = istemci.CreateInterstitial(ayarlar.AdNetworkInterstitialUnitId);
        interstitialreklamObjesi.OnAdClosed += YeniReklamAl;
        interstitialreklamObjesi.LoadAd(AdRequest.Build());
    }

    public override void Update()
    {
        if (reklamgoster)
        {
            // Requests made while one is still waiting are merged into it: one ad, not several in a row.
            if (!gosterim_bekliyor)
            {
                StartCoroutine(ReklamiGoster());
            }
            reklamgoster = false;
        }
    }

    /// <summary>Waits, frame by frame and without a limit, until the full-screen ad has loaded, then shows it.</summary>
    public IEnumerator ReklamiGoster()
    {
        gosterim_bekliyor = true;
        while (true)
        {
            if (interstitialreklamObjesi is { } ad && ad.IsLoaded())
            {
                gosterim_bekliyor = false;
                ad.Show();
                tamekran_acik = true;
                yield break;
            }
            yield return null;
        }
    }

    public void cikis() => Application.Quit();
}
