using Lunetra.App.scene;

namespace Lunetra.App.platform.Ads;

/// <summary>
/// The ad network client used when the program wires in none: it needs no network and draws its own test
/// creatives, plainly marked as ads, in the scene's ad layer. Loading takes the configured time of game time,
/// so a frame test sees the same loading → loaded → shown → closed course a real network gives.
/// </summary>
public sealed class LocalAdNetwork(GameObject layer, float loadSeconds) : IAdNetwork
{
    internal static readonly (string Baslik, string Metin, Color Renk)[] Kreatifler =
    [
        ("Test reklamı", "Bu alan reklam ağına ayrılmıştır.", Color.Hex("#3D5A80")),
        ("Test reklamı", "Yeni uygulamaları keşfedin.", Color.Hex("#2A7F62")),
        ("Test reklamı", "Reklam ağından örnek gösterim.", Color.Hex("#8C5E34")),
    ];

    private int _shown;

    public GameObject Layer { get; } = layer;

    public float LoadSeconds { get; } = Math.Max(0, loadSeconds);

    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new LocalBanner(this, unitId);

    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitial(this, unitId);

    internal (string Baslik, string Metin, Color Renk) NextCreative() => Kreatifler[_shown++ % Kreatifler.Length];

    /// <summary>A creative: a coloured card with the "Reklam" badge, a heading and a line of text.</summary>
    internal static void DrawCreative(GameObject parent, (string Baslik, string Metin, Color Renk) k, float headingSize, float textSize)
    {
        var w = parent.Transform.SizeDelta.X;
        var h = parent.Transform.SizeDelta.Y;
        var card = Ui.Box(parent, "kreatif", 0, 0, w, h);
        Ui.Background(card, k.Renk);
        var badge = Ui.Box(card, "reklam_etiketi", 24, 20, 150, 52);
        Ui.Background(badge, Color.Hex("#F2C14E"), 10);
        Ui.AddText(badge, "Reklam", Theme.SmallSize - 4, Theme.Ink, TextAlign.Center, bold: true);
        Ui.Text(card, "baslik", k.Baslik, 200, 10, w - 230, (h / 2) - 5, headingSize, Color.White, TextAlign.Left, bold: true);
        Ui.Text(card, "metin", k.Metin, 200, h / 2, w - 230, (h / 2) - 10, textSize, Color.Hex("#FFFFFFDD"), TextAlign.Left);
    }
}

internal sealed class LocalBanner : IBannerAd
{
    private readonly LocalAdNetwork _network;

    public LocalBanner(LocalAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
        // Docked at the bottom edge, full width, over the screens; empty until an ad has loaded.
        Object = Ui.Box(network.Layer, "reklam_banner", 0, Theme.Height - Theme.BottomBannerHeight, Theme.Width, Theme.BottomBannerHeight);
        Ui.Background(Object, Color.Hex("#E9E4E7"));
    }

    public string UnitId { get; }

    public GameObject Object { get; }

    public int Loads { get; private set; }

    public void LoadAd(AdRequest request)
    {
        Loads++;
        if (Object.Find("kreatif") is { } old)
        {
            GameObject.DestroyImmediate(old);
        }
        LocalAdNetwork.DrawCreative(Object, _network.NextCreative(), Theme.BodySize, Theme.SmallSize);
    }
}

internal sealed class LocalInterstitial : IInterstitialAd
{
    private readonly LocalAdNetwork _network;
    private float _readyAt = float.PositiveInfinity;
    private bool _requested;
    private bool _used;
    private bool _destroyed;

    public LocalInterstitial(LocalAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
    }

    public event EventHandler? OnAdClosed;

    public string UnitId { get; }

    /// <summary>The full-screen object while the ad is on screen.</summary>
    public GameObject? Overlay { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed || _requested)
        {
            return;
        }
        _requested = true;
        _readyAt = Time.Now + _network.LoadSeconds;
    }

    public bool IsLoaded() => _requested && !_destroyed && !_used && Time.Now >= _readyAt;

    public void Show()
    {
        if (!IsLoaded() || Overlay is not null)
        {
            return;
        }
        _used = true;
        Overlay = Ui.Fill(_network.Layer, "reklam_tamekran");
        // The scrim takes every press, so nothing under the ad reacts until it is closed.
        Ui.Background(Overlay, Color.Hex("#000000CC"));
        const float w = Theme.Width - 120;
        var k = _network.NextCreative();
        var frame = Ui.Box(Overlay, "reklam_cercevesi", 60, 300, w, 1200);
        Ui.Background(frame, k.Renk, 40);
        var badge = Ui.Box(frame, "reklam_etiketi", 36, 36, 170, 60);
        Ui.Background(badge, Color.Hex("#F2C14E"), 12);
        Ui.AddText(badge, "Reklam", Theme.SmallSize - 2, Theme.Ink, TextAlign.Center, bold: true);
        var disk = Ui.Image(frame, "reklam_gorseli", (w - 380) / 2, 200, 380, 380, Color.Hex("#FFFFFF33"));
        disk.Ellipse = true;
        Ui.Text(disk.GameObject, "reklam_gorsel_yazi", "TEST", 0, 0, 380, 380, Theme.TitleSize + 20, Color.White, TextAlign.Center, bold: true);
        Ui.Text(frame, "baslik", k.Baslik, 40, 660, w - 80, 90, Theme.TitleSize + 6, Color.White, TextAlign.Center, bold: true);
        Ui.Text(frame, "metin", k.Metin, 60, 770, w - 120, 130, Theme.BodySize, Color.Hex("#FFFFFFDD"), TextAlign.Center);
        Ui.Text(frame, "reklam_aciklama", "Reklamı kapatmak için sağ üstteki düğmeye dokunun.", 40, 1060, w - 80, 100,
            Theme.SmallSize, Color.Hex("#FFFFFFBB"), TextAlign.Center);
        var close = Ui.Button(Overlay, "reklam_kapat", "✕", Theme.Width - 190, 150, 130, 130, Color.Hex("#FFFFFF"), Theme.Ink, Theme.HeadingSize, 65);
        close.OnClick.AddListener(Dismiss);
        // As on a phone, the back key closes a full-screen ad the way its close control does.
        Overlay.AddComponent<BackKeyCloses>().Close = Dismiss;
    }

    public void Destroy()
    {
        _destroyed = true;
        if (Overlay is not null)
        {
            GameObject.DestroyImmediate(Overlay);
            Overlay = null;
        }
    }

    private void Dismiss()
    {
        if (Overlay is null)
        {
            return;
        }
        GameObject.DestroyImmediate(Overlay);
        Overlay = null;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>Closes the full-screen ad on the back key and keeps the key from the screens under it.</summary>
internal sealed class BackKeyCloses : Behaviour
{
    public Action? Close { get; set; }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.UseKey(Key.Escape);
            Close?.Invoke();
        }
    }
}
