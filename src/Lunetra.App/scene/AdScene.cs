using System.Numerics;
using Lunetra.App.ads;

namespace Lunetra.App.scene;

/// <summary>Builds the in-house ad banner above the bottom edge and the object that carries the ad network view.</summary>
internal static class AdScene
{
    // The in-house pictures are 10:3; the card keeps that shape so nothing of them is cut.
    public const float PictureWidth = 680;
    public const float PictureHeight = 204;
    public const float BannerHeight = PictureHeight + 28;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;

        // The in-house banner sits just above the ad network's bottom banner. It belongs to the screens' layer, so the
        // side menu, the search sheet and every overlay cover it and take its presses.
        var panel = Ui.Box(ctx.Bars, "bizimreklampaneli", 0, Theme.ScreenHeight - BannerHeight, Theme.Width, BannerHeight);
        panel.AddComponent<RectMask>();
        c.bizimreklampaneli = panel;

        var banner = Ui.Box(panel, "bizimreklam", 0, 0, Theme.Width, BannerHeight);
        c.bizimreklam = banner;
        var anim = banner.AddComponent<Animator>();
        // Slides up from below the panel's edge into place.
        anim.AddState("bizimreklam", new AnimationClip(0.45f) { FromPosition = new Vector2(0, BannerHeight), ToPosition = Vector2.Zero });

        var frame = Ui.Box(banner, "bizimreklam_cerceve", (Theme.Width - PictureWidth) / 2, 14, PictureWidth, PictureHeight);
        var card = Ui.Background(frame, Theme.Card, 28);
        card.BorderColor = Theme.Line;
        card.BorderWidth = 2;
        var picture = Ui.Image(frame, "gosterilen_reklamresim", 0, 0, PictureWidth, PictureHeight, Color.White, 28);
        picture.Fit = ImageFit.Cover;
        picture.Sprite = Sprite.Create(HouseTexture());
        c.gosterilen_reklamresim = picture;

        var tap = Ui.Button(frame, "bizimreklam_indir", "", 0, 0, PictureWidth, PictureHeight, Color.Transparent);
        ctx.Bind(tap, nameof(serverdeneme.bizimreklam_indir));

        var close = Ui.Button(frame, "bizimreklam_kapat", "X", PictureWidth - 84, 12, 72, 72, Color.Hex("#FFFFFFE6"), Theme.Ink, Theme.SmallSize, 36);
        ctx.Bind(close, nameof(serverdeneme.bizimreklam_kapat));
        close.OnClick.AddListener(() => panel.SetActive(false));

        // The three slots only hold pictures; the banner copies one when it shows it.
        var slots = Ui.Box(ctx.Overlays, "reklamresimleri", 0, 0, 0, 0);
        c.reklamresim1 = Ui.Image(slots, "reklamresim1", 0, 0, 0, 0);
        c.reklamresim2 = Ui.Image(slots, "reklamresim2", 0, 0, 0, 0);
        c.reklamresim3 = Ui.Image(slots, "reklamresim3", 0, 0, 0, 0);
        c.reklamResimler = [c.reklamresim1, c.reklamresim2, c.reklamresim3];
        slots.SetActive(false);

        // The ad network view draws its banner and full-screen ad in the topmost layer.
        var host = Ui.Fill(ctx.AdLayer, "reklam");
        var ads = host.AddComponent<reklam>();
        ads.ayarlar = ctx.Controller.hizmetler.Settings;
        ads.istemci = ctx.Controller.hizmetler.AdNetwork;
    }

    /// <summary>The banner's own picture until the ad list has arrived: a soft band in the brand's colours.</summary>
    private static Texture2D HouseTexture()
    {
        const int w = 64;
        const int h = 16;
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var t = x / (float)(w - 1);
                var i = ((y * w) + x) * 4;
                tex.Rgba[i] = Mix(Theme.Plum.R, Theme.Rose.R, t);
                tex.Rgba[i + 1] = Mix(Theme.Plum.G, Theme.Rose.G, t);
                tex.Rgba[i + 2] = Mix(Theme.Plum.B, Theme.Rose.B, t);
                tex.Rgba[i + 3] = 255;
            }
        }
        return tex;
    }

    private static byte Mix(byte a, byte b, float t) => (byte)(a + ((b - a) * t));
}
