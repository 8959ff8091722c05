/*
 * Tests what one frame of the app does with its static flags and with the back key. A flag in
 * serverdeneme is raised to 1, and the next frame does the work and lowers it to 0, so raising it
 * twice before a frame counts once. The back key goes by the number in gosterilenpanel, not by the
 * panels that are open, and two bit masks sort the numbers into those that lead to the start
 * screen and those that lead to the catalogue. The tests set the state by hand, run frames or
 * press Escape, and read the panels and flags afterwards.
 */
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;

namespace Lunetra.App.Tests.app;

[Collection("app")]
public sealed class FrameLoopTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create(transport: new RecordingTransport(gated: true), quiet: true).Start();

    private serverdeneme C => _app.C;

    public void Dispose() => _app.Dispose();

    private GameObject[] MainScreens =>
    [
        C.urunpaneliAnaekran, C.musterigirispaneli, C.ilkgirispaneli, C.sepetimpaneli, C.urunpaneli, C.urunpanelikisiselbakim,
        C.urunpanelimakyaj, C.danismanpaneli, C.kampanyalarpaneli, C.musteribilgidetaypaneli, C.iletisimpaneli, C.hakkindapaneli, C.bolumlerpaneli,
    ];

    /// <summary>
    /// Names come out in the order of MainScreens, whatever order the panels were opened in, so
    /// expected lists must follow that order.
    /// </summary>
    private string[] ShownScreens => [.. MainScreens.Where(s => s.ActiveSelf).Select(s => s.Name)];

    /// <summary>
    /// Each row gives the screen number before the key, the screen expected to be left open and the
    /// number afterwards. Screens 3 to 9 lead to the start screen, 0, and 1, 2 and 10 to 13 to the
    /// catalogue, 4.
    /// </summary>
    public static TheoryData<int, string?, int> BackKey()
    {
        var table = new TheoryData<int, string?, int> { { 0, null, 0 } };
        foreach (var n in new[] { 3, 4, 5, 6, 7, 8, 9 })
        {
            table.Add(n, "ilkgirispaneli", 0);
        }
        foreach (var n in new[] { 1, 2, 10, 11, 12, 13 })
        {
            table.Add(n, "urunpaneliAnaekran", 4);
        }
        // 33 and 35 would alias 1 and 3 if the shift wrapped around.
        foreach (var n in new[] { -1, -31, 14, 15, 31, 32, 33, 35, int.MinValue, int.MaxValue })
        {
            // Numbers outside both groups stay as they are. C# uses only the low five bits of an
            // int shift count, so 1 << 33 equals 1 << 1, and -31 comes out as 1 too; a range check
            // has to come before the mask.
            table.Add(n, "", n);
        }
        return table;
    }

    /// <summary>Expected: null = exit question on the start screen; "" = nothing moves; else the only screen left.</summary>
    [Theory]
    [MemberData(nameof(BackKey))]
    public void Back_key_moves_by_the_screen_number(int screen, string? shown, int after)
    {
        _app.Host.Frame();
        C.panelleri_kapat();
        // Two unrelated panels are left open, so the test can tell a key that closes everything
        // else from one that moves nothing.
        C.sepetimpaneli.SetActive(true);
        C.bolumlerpaneli.SetActive(true);
        C.gosterilenpanel = screen;

        _app.Host.Key(Key.Escape);

        Assert.Equal(after, C.gosterilenpanel);
        switch (shown)
        {
            case null:
                Assert.True(C.cikispaneli.ActiveSelf);
                Assert.Equal(["sepetimpaneli", "bolumlerpaneli"], ShownScreens);
                break;
            case "":
                Assert.False(C.cikispaneli.ActiveSelf);
                Assert.Equal(["sepetimpaneli", "bolumlerpaneli"], ShownScreens);
                break;
            default:
                Assert.False(C.cikispaneli.ActiveSelf);
                Assert.Equal([shown], ShownScreens);
                break;
        }
    }

    /// <summary>
    /// One number for each outcome: 0 asks about leaving, 8 goes to the start screen and 99 moves
    /// nowhere. The clearing must happen in all three.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(99)]
    public void Back_key_always_clears_the_search_and_hides_the_payment_and_code_overlays(int screen)
    {
        C.gosterilenpanel = screen;
        C.aranilanurun_input.Text = "ruj";
        C.maildogrulamapaneli.SetActive(true);
        C.odemesecenekpaneli.SetActive(true);
        C.uyaripaneli.SetActive(true);
        C.yukleniyorpaneli.SetActive(true);
        serverdeneme.urunarama_aktif = true;

        _app.Host.Key(Key.Escape);

        Assert.Equal("", C.aranilanurun_input.Text);
        Assert.False(C.maildogrulamapaneli.ActiveSelf);
        Assert.False(C.odemesecenekpaneli.ActiveSelf);
        Assert.False(serverdeneme.urunarama_aktif);
        // Other overlays are left as they are.
        Assert.True(C.uyaripaneli.ActiveSelf);
        Assert.True(C.yukleniyorpaneli.ActiveSelf);
    }

    [Fact]
    public void Masks_hold_exactly_the_tabled_screens()
    {
        // Bit n stands for screen n, and 0 to 31 covers every bit of an int. The first mask is
        // thus 8 + 16 + 32 + 64 + 128 + 256 + 512 = 1016, and the second 15366.
        Assert.Equal([3, 4, 5, 6, 7, 8, 9], Enumerable.Range(0, 32).Where(n => ((1 << n) & serverdeneme.geri_giris_maskesi) != 0));
        Assert.Equal([1, 2, 10, 11, 12, 13], Enumerable.Range(0, 32).Where(n => ((1 << n) & serverdeneme.geri_katalog_maskesi) != 0));
    }

    [Fact]
    public void Search_hits_are_emptied_every_frame()
    {
        serverdeneme.bulunanlar.Add(new bulunanlartablosu(1, 10001, "Ruj"));
        _app.Host.Frame();
        Assert.Empty(serverdeneme.bulunanlar);
    }

    [Fact]
    public void Opening_a_search_hit_leaves_the_screen_number_at_4_so_back_leads_home()
    {
        serverdeneme.tiklandidurum = 1;
        _app.Host.Frame();

        Assert.Equal(0, serverdeneme.tiklandidurum);
        // The product panel is open, but the number is the catalogue's. One press therefore goes
        // straight to the start screen, where number 1 would have led to the catalogue first.
        Assert.Equal(4, C.gosterilenpanel);
        Assert.True(C.urunpaneli.ActiveSelf);

        _app.Host.Key(Key.Escape);
        Assert.Equal(0, C.gosterilenpanel);
        Assert.True(C.ilkgirispaneli.ActiveSelf);
    }

    [Fact]
    public void Every_fourth_section_choice_asks_for_the_full_screen_ad_and_the_count_starts_again()
    {
        var counts = new List<int>();
        for (var k = 0; k < 5; k++)
        {
            serverdeneme.bolumayirma_baslasin = 1;
            _app.Host.Frame();
            Assert.Equal(0, serverdeneme.bolumayirma_baslasin);
            counts.Add(serverdeneme.bolumtiklanmasayisi);
        }
        // The fourth choice asks for the ad and clears the count within the same frame, so 4 is
        // never seen from outside.
        Assert.Equal([1, 2, 3, 0, 1], counts);
    }

    [Fact]
    public void A_cart_line_removal_flag_is_served_once()
    {
        serverdeneme.sepeturuncikar_emri = 1;
        _app.Host.Frame();
        Assert.Equal(0, serverdeneme.sepeturuncikar_emri);
    }

    [Fact]
    public void Two_raises_in_one_frame_build_once()
    {
        // It hangs under the player's root so that the player updates it on each frame.
        var watcher = new GameObject("sayac_izleyici", _app.Player.Root).AddComponent<CountingWatcher>();
        serverdeneme.urunlistele_emri = 1;
        serverdeneme.urunlistele_emri = 1;

        // One frame is enough to build; the other two would show a repeat if the flag were still
        // up.
        _app.Host.Frame(3);

        Assert.Equal(1, watcher.Builds);
        Assert.Equal(0, serverdeneme.urunlistele_emri);
    }

    [Fact]
    public void Two_raises_of_the_card_flag_build_the_section_once()
    {
        for (var k = 1; k <= 5; k++)
        {
            serverdeneme.gosterilecek_urunler.Add(new uruntablosu(k, 1, 1000 + k, "Ürün " + k, "Açıklama", "10,00", "9,00", "1", "p" + k + ".jpg"));
        }
        var strip = C.urunpaneli.Find("elemantablosu");
        Assert.NotNull(strip);
        C.urunpaneli.SetActive(true);
        serverdeneme.urunlistele_emri = 1;
        serverdeneme.urunlistele_emri = 1;

        _app.Host.Frame(3);

        Assert.Equal(0, serverdeneme.urunlistele_emri);
        // Only active children count as cards. Five products give five cards, where a second build
        // added to the first would give ten.
        Assert.Equal(5, strip.Children.Count(o => o.ActiveSelf));
    }

    /// <summary>A watcher of the flag protocol: build on 1, then lower the flag.</summary>
    private sealed class CountingWatcher : Behaviour
    {
        public int Builds { get; private set; }

        public override void Update()
        {
            if (serverdeneme.urunlistele_emri == 1)
            {
                Builds++;
                // Lowered in the same Update that counts the build, so the next frame finds 0 and
                // does nothing.
                serverdeneme.urunlistele_emri = 0;
            }
        }
    }
}
