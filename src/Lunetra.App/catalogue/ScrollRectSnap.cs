using System.Numerics;

namespace Lunetra.App.catalogue;

/// <summary>
/// Turns the horizontal card strip into pages: after a drag it glides to the nearest card, or to the
/// neighbour after a fast flick, and records the card snapped to in `gost_urun_sayisi`.
/// </summary>
public class ScrollRectSnap : Behaviour
{
    public static bool sayibelirle;
    public float snapSpeed = 10;
    public float inertiaCutoffMagnitude = 800;
    public float[]? points;
    public int screens = 1;
    public float stepSize;
    public GameObject elemantablosu = null!;
    public ScrollRect? scroll;
    public bool LerpH;
    public float targetH;
    public bool snapInH = true;
    public int dragStartNearest;
    public bool dragInit = true;

    /// <summary>Seconds without wheel input that end one touchpad swipe.</summary>
    internal const float kaydirma_araligi = 0.25f;

    private float kaydirma_toplami;
    private float son_kaydirma = float.NegativeInfinity;
    private bool kaydirma_kullanildi;

    internal static void ResetClassState() => sayibelirle = false;

    public void islemi_baslat()
    {
        elemantablosu.Transform.AnchoredPosition = Vector2.Zero;
        dragStartNearest = 0;
        targetH = 0;
        snapInH = true;
        snapSpeed = 10;
        inertiaCutoffMagnitude = 800;
        scroll = GameObject.GetComponent<ScrollRect>();
        scroll?.Inertia = true;
        var n = serverdeneme.gosterilecek_urunler.Count;
        screens = n;
        if (!serverdeneme.urunarama_aktif && n >= 2)
        {
            points = new float[n];
            stepSize = 1f / (n - 1);
            for (var k = 0; k < n; k++)
            {
                points[k] = k * stepSize;
            }
            return;
        }
        if (serverdeneme.urunarama_aktif)
        {
            screens = 1;
        }
        // One card (or a searched product): a single point. An empty list is never handed over; it would
        // divide by zero, so it is treated as one screen too.
        points = new float[1];
        stepSize = screens > 0 ? 1f / screens : 1;
        points[0] = 0;
    }

    public override void Update()
    {
        if (LerpH && scroll is not null)
        {
            var p = scroll.HorizontalNormalizedPosition;
            var yeni = p + ((targetH - p) * Math.Min(1f, snapSpeed * Time.DeltaTime));
            scroll.HorizontalNormalizedPosition = yeni;
            if (yaklasik_esit(yeni, targetH))
            {
                LerpH = false;
            }
        }
        if (sayibelirle)
        {
            islemi_baslat();
            sayibelirle = false;
        }
    }

    public void OnDrag()
    {
        if (dragInit)
        {
            dragStartNearest = FindNearest(konum(), points ?? []);
            dragInit = false;
        }
        LerpH = false;
    }

    public void DragEnd()
    {
        var noktalar = points ?? [];
        var p = konum();
        var a = FindNearest(p, noktalar);
        var hiz = scroll?.Velocity ?? Vector2.Zero;
        if (a == dragStartNearest && hiz.LengthSquared() > inertiaCutoffMagnitude * inertiaCutoffMagnitude)
        {
            if (hiz.X < 0)
            {
                a = dragStartNearest + 1;
            }
            else if (hiz.X > 1)
            {
                a = dragStartNearest - 1;
            }
            a = Math.Clamp(a, 0, Math.Max(0, noktalar.Length - 1));
        }
        if (scroll is { Horizontal: true } && snapInH && p > 0 && p < 1 && a < noktalar.Length)
        {
            targetH = noktalar[a];
            serverdeneme.gost_urun_sayisi = a;
            LerpH = true;
        }
        dragInit = true;
    }

    /// <summary>
    /// The wheel over the strip (bound to the scroll view's wheel event): a notch moves exactly one card and glides
    /// there as a drag's end does, recording the card. A touchpad scrolls in fractions of a notch; they add up, a
    /// notch's worth moves one card, and the rest of that swipe (until the wheel rests a moment or turns) moves nothing.
    /// </summary>
    public void OnScroll(float notches)
    {
        var noktalar = points ?? [];
        scroll ??= GameObject.GetComponent<ScrollRect>();
        // One card (a searched product too) has nowhere to go; a strip under the finger follows the finger.
        if (noktalar.Length < 2 || scroll is not { Horizontal: true } || scroll.Dragging || !snapInH || notches == 0 || !float.IsFinite(notches))
        {
            return;
        }
        var simdi = Time.Now;
        var yon = Math.Sign(notches);
        if (simdi - son_kaydirma > kaydirma_araligi || Math.Sign(kaydirma_toplami) == -yon)
        {
            kaydirma_toplami = 0;
            kaydirma_kullanildi = false;
        }
        son_kaydirma = simdi;
        int adim;
        if (notches == MathF.Truncate(notches))
        {
            adim = (int)Math.Clamp(notches, -noktalar.Length, noktalar.Length);
            kaydirma_toplami = 0;
            kaydirma_kullanildi = false;
        }
        else
        {
            if (kaydirma_kullanildi)
            {
                return;
            }
            kaydirma_toplami += notches;
            if (MathF.Abs(kaydirma_toplami) < 1)
            {
                return;
            }
            adim = yon;
            kaydirma_kullanildi = true;
        }
        // From the card a running glide is heading for, so quick notches go card after card.
        var simdiki = FindNearest(LerpH ? targetH : konum(), noktalar);
        var a = Math.Clamp(simdiki - adim, 0, noktalar.Length - 1);
        scroll.StopMovement();
        targetH = noktalar[a];
        serverdeneme.gost_urun_sayisi = a;
        LerpH = true;
    }

    /// <summary>Index of the nearest element; ties keep the lower index, an empty array gives 0.</summary>
    public int FindNearest(float f, float[] array)
    {
        var enyakin = float.PositiveInfinity;
        var sonuc = 0;
        for (var k = 0; k < array.Length; k++)
        {
            var d = Math.Abs(array[k] - f);
            if (d < enyakin)
            {
                enyakin = d;
                sonuc = k;
            }
        }
        return sonuc;
    }

    /// <summary>Equality as a game engine's float comparison has it: relative 1e-6, tiny absolute floor.</summary>
    public static bool yaklasik_esit(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);

    private float konum()
    {
        scroll ??= GameObject.GetComponent<ScrollRect>();
        return scroll?.HorizontalNormalizedPosition ?? 0;
    }
}
