using System.Numerics;

namespace Lunetra.App.scene;

/// <summary>Builds the shared overlays: loading, operation running, questions, the final no-network panel and the warning.</summary>
internal static class Overlays
{
    private const float CardWidth = Theme.Width - (2 * 90);

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;

        var loading = Spinner(ctx.Overlays, "yukleniyorpaneli", "Katalog yükleniyor…");
        var working = Spinner(ctx.Overlays, "islemdevamediyorpaneli", "İşleminiz sürüyor, lütfen bekleyin…");
        // Under the loading card: shown only while the start-up lists are being asked for again.
        var retry = Ui.Text(loading, "sunucuyaulasilamiyor", serverdeneme.sunucuya_ulasilamiyor, 90, ((Theme.Height + 340) / 2) + 36,
            Theme.Width - 180, 60, Theme.SmallSize, Theme.Muted, TextAlign.Center);
        retry.GameObject.SetActive(false);
        c.sunucuyaulasilamiyor = retry;

        // The dead end of a start without network: nothing else can happen in this run, so it covers the screens;
        // the questions and the warning stay above it, since the back key still asks whether to leave.
        var final = Ui.Panel(ctx.Overlays, "sonuyaripaneli", Theme.Cream);
        var mark = Ui.Image(final, "simge", (Theme.Width - 220) / 2, 480, 220, 220, Theme.RoseLight);
        mark.Ellipse = true;
        Ui.Text(mark.GameObject, "isaret", "!", 0, 0, 220, 220, 120, Theme.Plum, TextAlign.Center, bold: true).Wrap = false;
        Ui.Text(final, "baslik", "İnternet bağlantısı yok", Theme.Margin, 760, Theme.Width - (2 * Theme.Margin), 80,
            Theme.TitleSize, Theme.PlumDark, TextAlign.Center, bold: true).Wrap = false;
        Ui.Text(final, "aciklama", "Kataloğu görebilmek için internet bağlantısı gerekiyor. Bağlantınızı kontrol edip uygulamayı yeniden açın.",
            120, 870, Theme.Width - 240, 200, Theme.BodySize, Theme.Muted, TextAlign.Top);
        Ui.Button(final, "programkapat", "Uygulamayı kapat", (Theme.Width - 600) / 2, 1120, 600, Theme.ButtonHeight, Theme.Plum, Color.White)
            .OnClick.AddListener(c.programkapat);
        final.SetActive(false);

        var (question, questionCard) = Dialog(ctx.Overlays, "secmeliuyaripaneli", 470);
        Ui.Text(questionCard, "soru", "Hesabınızı kapatmak istediğinize emin misiniz?", 60, 60, CardWidth - 120, 170,
            Theme.HeadingSize - 4, Theme.Ink, TextAlign.Center, bold: true);
        TwoChoices(questionCard, 470,
            yes: ("hesabı_kapat", "Evet, kapat", Theme.Danger, b => ctx.Bind(b, nameof(serverdeneme.hesabı_kapat))),
            no: ("secmeli_uyari_vazgec", "Vazgeç", () => question.SetActive(false)));

        var (exit, exitCard) = Dialog(ctx.Overlays, "cikispaneli", 470);
        Ui.Text(exitCard, "soru", "Uygulamadan çıkmak istiyor musunuz?", 60, 60, CardWidth - 120, 170,
            Theme.HeadingSize - 4, Theme.Ink, TextAlign.Center, bold: true);
        TwoChoices(exitCard, 470,
            yes: ("programkapat_2", "Çık", Theme.Plum, b => b.OnClick.AddListener(c.programkapat)),
            no: ("cikis_vazgec", "Vazgeç", () => exit.SetActive(false)));

        // Last, so a message is read on top of any other overlay (the final panel included).
        var (warning, warningCard) = Dialog(ctx.Overlays, "uyaripaneli", 600);
        var sign = Ui.Image(warningCard, "simge", (CardWidth - 120) / 2, 40, 120, 120, Theme.RoseLight);
        sign.Ellipse = true;
        Ui.Text(sign.GameObject, "isaret", "!", 0, 0, 120, 120, Theme.TitleSize, Theme.Plum, TextAlign.Center, bold: true).Wrap = false;
        var message = Ui.Text(warningCard, "uyarimesaj", "", 60, 190, CardWidth - 120, 220, Theme.BodySize, Theme.Ink, TextAlign.Center);
        message.MaxLines = 5;
        Ui.Button(warningCard, "uyari_kapat", "Tamam", (CardWidth - 420) / 2, 440, 420, Theme.ButtonHeight - 10, Theme.Plum, Color.White)
            .OnClick.AddListener(() => warning.SetActive(false));

        c.yukleniyorpaneli = loading;
        c.islemdevamediyorpaneli = working;
        c.secmeliuyaripaneli = question;
        c.cikispaneli = exit;
        c.sonuyaripaneli = final;
        c.uyaripaneli = warning;
        c.uyarimesaj = message;
    }

    /// <summary>A dimmed full-screen overlay with a centred card; the scrim swallows presses meant for the screen below.</summary>
    private static (GameObject Overlay, GameObject Card) Dialog(GameObject layer, string name, float height)
    {
        var overlay = Ui.Fill(layer, name);
        var scrim = overlay.AddComponent<Button>();
        scrim.TargetGraphic = Ui.Background(overlay, Theme.Scrim);
        scrim.PressedTint = Color.White;
        var card = Ui.Box(overlay, "kart", 90, (Theme.Height - height) / 2, CardWidth, height);
        Ui.Background(card, Theme.Card, 48);
        overlay.SetActive(false);
        return (overlay, card);
    }

    private static void TwoChoices(GameObject card, float cardHeight,
        (string Name, string Caption, Color Color, Action<Button> Wire) yes, (string Name, string Caption, Action Close) no)
    {
        var w = (CardWidth - 180) / 2;
        var y = cardHeight - Theme.ButtonHeight - 50;
        var noButton = Ui.Button(card, no.Name, no.Caption, 60, y, w, Theme.ButtonHeight, Theme.RoseLight, Theme.PlumDark);
        noButton.OnClick.AddListener(no.Close);
        yes.Wire(Ui.Button(card, yes.Name, yes.Caption, 120 + w, y, w, Theme.ButtonHeight, yes.Color, Color.White));
    }

    /// <summary>A full-screen veil with a card holding three pulsing dots and a caption.</summary>
    private static GameObject Spinner(GameObject layer, string name, string caption)
    {
        var overlay = Ui.Fill(layer, name);
        var veil = overlay.AddComponent<Button>();
        veil.TargetGraphic = Ui.Background(overlay, Color.Hex("#FAF6F2D9"));
        veil.PressedTint = Color.White;
        var card = Ui.Box(overlay, "kart", (Theme.Width - 640) / 2, (Theme.Height - 340) / 2, 640, 340);
        Ui.Background(card, Theme.Card, 48);
        var dots = Ui.Box(card, "noktalar", (640 - 280) / 2, 70, 280, 90);
        var pulse = dots.AddComponent<LoadingDots>();
        for (var k = 0; k < LoadingDots.DotCount; k++)
        {
            var dot = Ui.Image(dots, "nokta", 25 + (k * 95), 15, 60, 60, k == 1 ? Theme.Rose : Theme.Plum);
            dot.Ellipse = true;
            dot.Transform.Pivot = new Vector2(0.5f, 0.5f);
            dot.Transform.AnchoredPosition = new Vector2(55 + (k * 95), 45);
            pulse.Dots.Add(dot);
        }
        Ui.Text(card, "yazi", caption, 30, 200, 580, 90, Theme.BodySize, Theme.Ink, TextAlign.Center);
        overlay.SetActive(false);
        return overlay;
    }
}

/// <summary>Pulses its dots one after another while the overlay is up; a hidden overlay costs nothing.</summary>
internal sealed class LoadingDots : Behaviour
{
    public const int DotCount = 3;
    private const float Period = 1.05f;

    private float _phase;

    public List<Image> Dots { get; } = [];

    public override void Update()
    {
        _phase = (_phase + Time.DeltaTime) % Period;
        for (var k = 0; k < Dots.Count; k++)
        {
            // Each dot peaks a third of a period after the one before it.
            var t = ((_phase / Period) - (k / (float)DotCount) + 1) % 1;
            var s = 0.6f + (0.4f * MathF.Max(0, MathF.Sin(t * MathF.PI * 2)));
            Dots[k].Transform.LocalScale = new Vector2(s, s);
            Dots[k].Color = Dots[k].Color.WithAlpha((byte)(130 + (125 * (s - 0.6f) / 0.4f)));
        }
    }
}
