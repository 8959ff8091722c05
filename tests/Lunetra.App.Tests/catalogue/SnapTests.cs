/*
 * Drives the snapping card strip either by calling OnDrag and DragEnd with chosen positions and
 * speeds, or by drags and wheel notches through the host. A release or notch chooses a card,
 * writes its index to the static gost_urun_sayisi and its point to targetH, and raises LerpH; the
 * glide then runs over later frames and drops LerpH on arrival. ShowCards has to come first, since
 * the points follow from the cards on the strip. Positions run from 0 to 1, so card i of n lies at
 * i / (n - 1).
 */
using System.Numerics;
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.catalogue;

/// <summary>The snapping card strip: its points, the flick rule, the glide, and a real drag in the headless player.</summary>
[Collection("app")]
public sealed class SnapTests : IDisposable
{
    private readonly AppHarness _h = AppHarness.Create().Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looked up at each use, so no test holds on to a component from before a rebuild.
    /// </summary>
    private ScrollRectSnap Snap => _h.C.urunpaneli.Find("kartseridi")!.GetComponent<ScrollRectSnap>()!;

    private ScrollRect Scroll => _h.C.urunpaneli.Find("kartseridi")!.GetComponent<ScrollRect>()!;

    /// <summary>
    /// Valid for one to twelve cards, because a section holds at most twelve and the closing count
    /// would fail beyond that. The time step lets the delayed rebuild run.
    /// </summary>
    private void ShowCards(int n)
    {
        TestCatalogue.Fill(4, n);
        TestCatalogue.Arrive(_h);
        _h.C.urun_aktifyasam_goster();
        _h.Host.Advance(0.2f);
        Assert.Equal(n, _h.Host.Count("urunkarti"));
    }

    /// <summary>
    /// The spacing is 1 / (n - 1), so five cards lie 0.25 apart. A single card has no spacing and
    /// gets the one point 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(1, new[] { 0f })]
    public void The_points_are_one_per_card_from_zero_to_one(int n, float[] points)
    {
        ShowCards(n);
        Assert.Equal(points, Snap.points!);
        Assert.Equal(n, Snap.screens);
    }

    [Fact]
    public void A_rebuild_returns_to_the_first_card_restores_the_start_values_and_uses_one_point_for_a_searched_product()
    {
        ShowCards(4);
        // This and the next three lines move away from the start values, so that the rebuild has
        // something to restore.
        Scroll.HorizontalNormalizedPosition = 0.6f;
        Snap.snapSpeed = 3;
        Snap.inertiaCutoffMagnitude = 5;
        Snap.snapInH = false;
        serverdeneme.urunarama_aktif = true;
        // The flag is a request: the next frame rebuilds the strip's points and clears it.
        ScrollRectSnap.sayibelirle = true;
        _h.Host.Frame();
        Assert.False(ScrollRectSnap.sayibelirle);
        Assert.Equal(Vector2.Zero, Snap.elemantablosu.Transform.AnchoredPosition);
        // Four cards are on the strip, yet screens is 1, because an active product search counts
        // as a single card.
        Assert.Equal((10f, 800f, true, 1), (Snap.snapSpeed, Snap.inertiaCutoffMagnitude, Snap.snapInH, Snap.screens));
        Assert.Equal([0f], Snap.points!);
        Assert.True(Scroll.Inertia);
    }

    /// <summary>
    /// A sideways speed beyond the cutoff of 800 moves one card from where the drag began, negative
    /// meaning the next card; a slower release takes the nearest point. Released at 0.45 after
    /// starting at 0.5, a flick of 900 goes to card 0, although card 1 is nearest. At 0.3 a slow
    /// release picks card 1, which is 0.2 away against 0.3 for card 0.
    /// </summary>
    [Theory]
    [InlineData("slow release at 0.3 glides to the middle card", 0f, 0.3f, -100f, 0f, 1)]
    [InlineData("flick of -900 goes to the next card", 0f, 0.1f, -900f, 0f, 1)]
    [InlineData("flick of -700 glides back", 0f, 0.1f, -700f, 0f, 0)]
    [InlineData("flick to the right goes back a card", 0.5f, 0.45f, 900f, 0f, 0)]
    [InlineData("flick to the left from the middle", 0.5f, 0.55f, -900f, 0f, 2)]
    [InlineData("flick past the last card is clamped", 1f, 0.95f, -900f, 0f, 2)]
    [InlineData("flick past the first card is clamped", 0f, 0.05f, 900f, 0f, 0)]
    [InlineData("a fast vertical release with no sideways speed keeps the start card", 0f, 0.1f, 0.5f, -900f, 0)]
    public void A_release_inside_the_strip_snaps_to_the_card_the_flick_rule_chooses(string why, float start, float release, float vx, float vy, int card)
    {
        ShowCards(3);
        Scroll.HorizontalNormalizedPosition = start;
        // The position at this call counts as the start of the drag, so it is set before; the
        // release position and speed are set after it, for DragEnd to use.
        Snap.OnDrag();
        Scroll.HorizontalNormalizedPosition = release;
        Scroll.Velocity = new Vector2(vx, vy);
        Snap.DragEnd();
        Assert.True(Snap.LerpH, why);
        Assert.Equal(card, serverdeneme.gost_urun_sayisi);
        Assert.Equal(Snap.points![card], Snap.targetH);
        Assert.True(Snap.dragInit);
    }

    /// <summary>
    /// At 0 or below and at 1 or above, DragEnd chooses no card, even at flick speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, -0.05f)]
    [InlineData(1f, 1.05f)]
    public void A_release_at_or_beyond_either_end_snaps_nothing(float start, float release)
    {
        ShowCards(3);
        // Seven is no index on a strip of three cards, so any write by DragEnd would show.
        serverdeneme.gost_urun_sayisi = 7;
        Scroll.HorizontalNormalizedPosition = start;
        Snap.OnDrag();
        Scroll.HorizontalNormalizedPosition = release;
        Scroll.Velocity = new Vector2(-900, 0);
        Snap.DragEnd();
        Assert.False(Snap.LerpH);
        Assert.Equal(7, serverdeneme.gost_urun_sayisi);
        Assert.True(Snap.dragInit);
    }

    [Fact]
    public async Task The_glide_reaches_its_point_and_a_new_drag_stops_it()
    {
        ShowCards(3);
        Snap.OnDrag();
        Scroll.HorizontalNormalizedPosition = 0.3f;
        Scroll.Velocity = Vector2.Zero;
        Snap.DragEnd();
        await _h.Host.RunUntilAsync(() => !Snap.LerpH, 5);
        Assert.Equal(0.5f, Scroll.HorizontalNormalizedPosition, 3);

        // Puts a glide under way by hand, with no frame in between, so that only OnDrag can have
        // stopped it. A glide left running would pull against the pointer.
        Snap.targetH = 1;
        Snap.LerpH = true;
        Snap.OnDrag();
        Assert.False(Snap.LerpH);
    }

    /// <summary>
    /// 0.25 is as far from 0 as from 0.5 and stays at index 0, while 0.26 goes to 1. Values outside
    /// the points fall to the nearer end. An empty array gives 0, which is not an index into it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 0f, 0.5f, 1f }, 0)]
    [InlineData(0.26f, new[] { 0f, 0.5f, 1f }, 1)]
    [InlineData(0.75f, new[] { 0f, 0.5f, 1f }, 1)]
    [InlineData(-3f, new[] { 0f, 0.5f, 1f }, 0)]
    [InlineData(9f, new[] { 0f, 0.5f, 1f }, 2)]
    [InlineData(0.5f, new float[0], 0)]
    [InlineData(0.5f, new[] { 0.5f, 0.5f }, 0)]
    public void FindNearest_takes_the_nearest_and_keeps_the_lower_index_on_a_tie(float f, float[] array, int index) =>
        Assert.Equal(index, Snap.FindNearest(f, array));

    [Fact]
    public async Task Twelve_cards_snap_card_by_card_to_their_exact_index_under_a_real_drag()
    {
        ShowCards(12);
        for (var card = 1; card <= 3; card++)
        {
            // A slow drag of most of a card lands on the next one.
            _h.Host.Drag("kartseridi", -700, 0, 600);
            // The glide has to end first, so that the next drag starts from a card's own point.
            await _h.Host.RunUntilAsync(() => !Snap.LerpH, 5);
            Assert.Equal(card, serverdeneme.gost_urun_sayisi);
            // Twelve cards have eleven gaps, so card 3 rests at 3 / 11, about 0.273.
            Assert.Equal(card / 11f, Scroll.HorizontalNormalizedPosition, 3);
        }
        // A short quick flick to the right goes back one card.
        _h.Host.Drag("kartseridi", 150, 0, 50);
        await _h.Host.RunUntilAsync(() => !Snap.LerpH, 5);
        Assert.Equal(2, serverdeneme.gost_urun_sayisi);
        // A short slow drag glides back to the same card.
        _h.Host.Drag("kartseridi", -150, 0, 1500);
        await _h.Host.RunUntilAsync(() => !Snap.LerpH, 5);
        Assert.Equal(2, serverdeneme.gost_urun_sayisi);
    }

    private async Task GlideAsync() => await _h.Host.RunUntilAsync(() => !Snap.LerpH, 5);

    [Fact]
    public async Task A_wheel_notch_moves_exactly_one_card_glides_into_place_and_the_add_takes_that_card()
    {
        ShowCards(3);
        serverdeneme.kargoFiyati = "0";
        (float Notches, int Card)[] steps = [(-1, 1), (-1, 2), (-1, 2), (1, 1), (1, 0), (1, 0)];
        // A negative notch goes to the next card. The repeated 2 and 0 in the steps are notches
        // past the last and first card, which change nothing.
        foreach (var (notches, card) in steps)
        {
            _h.Host.Wheel("kartseridi", notches);
            // The index changes with the notch itself, before the strip has glided there, so an
            // add during the glide already means the new card.
            Assert.Equal(card, serverdeneme.gost_urun_sayisi);
            // A glide toward 0 ends only when the float rule lets it; in a second it has arrived to the eye.
            _h.Host.Advance(1);
            Assert.Equal(card / 2f, Scroll.HorizontalNormalizedPosition, 3);
        }

        _h.Host.Wheel("kartseridi", -1);
        await GlideAsync();
        Assert.Equal(0.5f, Scroll.HorizontalNormalizedPosition, 3);
        _h.Host.Click("sepete_urun_ekle");
        Assert.False(_h.C.uyaripaneli.ActiveSelf, _h.C.uyarimesaj.Text);
        // The add takes the product at the shown index of the current section, here index 1.
        Assert.Equal([serverdeneme.gosterilecek_urunler[1].urunID], serverdeneme.sepeturunler.Select(l => l.urunid));
        Assert.Equal(_h.Host.TextOf("urunadi", 1), serverdeneme.sepeturunler[0].urunisim);
    }

    [Fact]
    public async Task Quick_notches_go_card_after_card_from_where_the_glide_is_heading()
    {
        ShowCards(5);
        _h.Host.Wheel("kartseridi", -1);
        _h.Host.Wheel("kartseridi", -1);
        // Two notches in one event move two cards. Steps count from the card being glided to,
        // giving 1, 2 and then 4; counted from the strip's position, which has hardly moved, they
        // would fall short.
        _h.Host.Wheel("kartseridi", -2);
        Assert.Equal(4, serverdeneme.gost_urun_sayisi);
        await GlideAsync();
        Assert.Equal(1f, Scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public async Task A_touchpad_swipe_moves_one_card_once_a_notch_has_gathered_and_a_pause_starts_the_next_swipe()
    {
        ShowCards(4);
        // Two parts of 0.4 make 0.8, less than a whole notch, so nothing moves yet.
        _h.Host.Wheel("kartseridi", -0.4f);
        _h.Host.Wheel("kartseridi", -0.4f);
        Assert.False(Snap.LerpH);
        Assert.Equal(0, serverdeneme.gost_urun_sayisi);
        for (var k = 0; k < 12; k++)
        {
            // The first of these brings the sum to 1.1 and moves one card; the other eleven belong
            // to the same swipe and are swallowed.
            _h.Host.Wheel("kartseridi", -0.3f);
        }
        Assert.Equal(1, serverdeneme.gost_urun_sayisi);
        await GlideAsync();
        Assert.Equal(1 / 3f, Scroll.HorizontalNormalizedPosition, 3);

        // Turning back within the same swipe counts afresh, the other way.
        for (var k = 0; k < 4; k++)
        {
            // Four parts of 0.3 make 1.2 the other way, enough for one card back.
            _h.Host.Wheel("kartseridi", 0.3f);
        }
        Assert.Equal(0, serverdeneme.gost_urun_sayisi);
        // A pause longer than kaydirma_araligi ends the swipe. The eight parts that follow add up
        // to 2.4 but again move only one card.
        _h.Host.Advance(ScrollRectSnap.kaydirma_araligi + 0.1f);
        for (var k = 0; k < 8; k++)
        {
            _h.Host.Wheel("kartseridi", -0.3f);
        }
        Assert.Equal(1, serverdeneme.gost_urun_sayisi);
    }

    [Fact]
    public void The_wheel_leaves_a_single_card_where_it_is()
    {
        ShowCards(1);
        // Five is no index on a one-card strip, so any write by the wheel would show.
        serverdeneme.gost_urun_sayisi = 5;
        _h.Host.Wheel("kartseridi", -1);
        _h.Host.Frame(30);
        Assert.Equal(5, serverdeneme.gost_urun_sayisi);
        Assert.False(Snap.LerpH);
        Assert.Equal(0f, Snap.elemantablosu.Transform.AnchoredPosition.X, 0.5f);
    }

    [Fact]
    public void A_single_card_cannot_be_scrolled_so_a_drag_never_moves_the_shown_product()
    {
        ShowCards(1);
        serverdeneme.gost_urun_sayisi = 5;
        _h.Host.Drag("kartseridi", -500, 0, 300);
        // The extra frames give a glide or a spring-back time to appear before the strip is
        // checked.
        _h.Host.Frame(60);
        Assert.Equal(5, serverdeneme.gost_urun_sayisi);
        Assert.False(Snap.LerpH);
        Assert.Equal(0f, Snap.elemantablosu.Transform.AnchoredPosition.X, 0.5f);
    }
}
