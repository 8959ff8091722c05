/*
 * Checks how the catalogue is cut into sections of twelve. Tests fill the static product list
 * through TestCatalogue, call a category handler on the controller, then compare the static
 * results (filtered products, section count, shown section) with the cards and buttons the host
 * displays. The handler filters and cuts at once, but the strip and bar are rebuilt by a delayed
 * call, so Advance(0.2f) has to run before cards or buttons are counted. The fill has to come
 * before the handler, which reads the list when called.
 */
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.catalogue;

/// <summary>Category filter, section count and section cut, seen through the section bar and the card strip they rebuild.</summary>
[Collection("app")]
public sealed class SectionTests : IDisposable
{
    private readonly AppHarness _h = AppHarness.Create().Start();

    public void Dispose() => _h.Dispose();

    private int Cards => _h.Host.Count("urunkarti");

    private int Buttons => _h.Host.Count("bolumbutonu");

    /// <summary>
    /// Destroyed cards are skipped before Find, so only live ones are read. The order is that of
    /// the static card list, which lets a test compare sequence as well as content.
    /// </summary>
    private string[] CardNames() =>
        [.. urunListeleme.urunler.Where(c => !c.IsDestroyed).Select(c => c.Find("urunadi")!.GetComponent<Label>()!.Text)];

    /// <summary>
    /// The range is zero-based and the names one-based, so Names(12, 13) gives just "Ürün 13". This
    /// matches the default names of TestCatalogue.Product when Fill starts at id 1.
    /// </summary>
    private static string[] Names(int from, int toExclusive) =>
        [.. Enumerable.Range(from, toExclusive - from).Select(i => "Ürün " + (i + 1).ToString(CultureInfo.InvariantCulture))];

    /// <summary>
    /// Below twelve products there is no button at all: 11 gives 0. From twelve on the count is n /
    /// 12 rounded up, so 24 gives 2 with no empty third section, and 25 gives 3.
    /// </summary>
    [Theory]
    [InlineData(11, 0, 11)]
    [InlineData(12, 1, 12)]
    [InlineData(13, 2, 12)]
    [InlineData(24, 2, 12)]
    [InlineData(25, 3, 12)]
    [InlineData(36, 3, 12)]
    [InlineData(37, 4, 12)]
    public void A_category_gives_its_section_buttons_and_its_first_section_of_twelve(int n, int buttons, int firstSection)
    {
        TestCatalogue.Fill(4, n);
        _h.C.urun_aktifyasam_goster();
        Assert.Equal(buttons, serverdeneme.bolumsayisi);
        Assert.Equal(firstSection, serverdeneme.gosterilecek_urunler.Count);
        // Fill puts a product of category 0 after each wanted one, so 2n products are in the list
        // and a count of n shows that the filter worked.
        Assert.Equal(n, serverdeneme.ayrilmisurunler.Count);
        // The loading panel is up from the handler call until the delayed rebuild takes it down.
        Assert.True(_h.C.yukleniyorpaneli.ActiveSelf);

        _h.Host.Advance(0.2f);
        Assert.Equal(buttons, Buttons);
        Assert.Equal(firstSection, Cards);
        Assert.Equal(Names(0, firstSection), CardNames());
        Assert.False(_h.C.yukleniyorpaneli.ActiveSelf);
        // The bar's caption only stands beside buttons.
        Assert.Equal(buttons > 0, _h.Host.IsVisible("bolum_etiketi"));
        if (buttons > 0)
        {
            Assert.True(bolumListeleme.bolumler[0].Find("ea")!.ActiveSelf);
            Assert.Equal("1", bolumListeleme.bolumler[0].Find("sirano")!.GetComponent<Label>()!.Text);
        }
    }

    /// <summary>
    /// The last section may be short: with 25 products, section 3 starts at index 24 and holds only
    /// "Ürün 25", while section 2 of the same catalogue is full.
    /// </summary>
    [Theory]
    [InlineData(13, 2, 12, 13)]
    [InlineData(24, 2, 12, 24)]
    [InlineData(25, 3, 24, 25)]
    [InlineData(25, 2, 12, 24)]
    public void A_section_press_puts_exactly_that_section_on_the_strip(int n, int section, int from, int toExclusive)
    {
        TestCatalogue.Fill(4, n);
        TestCatalogue.Arrive(_h);
        _h.C.urun_aktifyasam_goster();
        _h.Host.Advance(0.2f);
        // Sections count from one, the host's button index from zero.
        _h.Host.Click("bolumbutonu", section - 1);
        _h.Host.Advance(0.2f);
        Assert.Equal(Names(from, toExclusive), CardNames());
        Assert.Equal(0, serverdeneme.gost_urun_sayisi);
        // The value is 1 after a press on section 3 as well as on section 2, so it does not hold
        // the section number.
        Assert.Equal(1, serverdeneme.bolumtiklanmasayisi);
        // Only the pressed button is highlighted.
        Assert.Equal(Enumerable.Range(0, serverdeneme.bolumsayisi).Select(i => i == section - 1),
            bolumListeleme.bolumler.Select(b => b.Find("ea")!.ActiveSelf));
    }

    // Back to section one, by pressing the category again (the bar is rebuilt) or by pressing button one.
    [Theory]
    [InlineData(nameof(serverdeneme.urun_gozmakyaj_goster), 9, 13, 2, true)]
    [InlineData(nameof(serverdeneme.urun_genelbakim_goster), 7, 30, 3, false)]
    public void Back_on_section_one_only_button_one_is_highlighted(string handler, int kategori, int n, int section, bool categoryAgain)
    {
        TestCatalogue.Fill(kategori, n);
        TestCatalogue.Arrive(_h);
        // The handler is given by name because attribute arguments must be constants and cannot be
        // delegates.
        var show = () => typeof(serverdeneme).GetMethod(handler)!.Invoke(_h.C, null);
        show();
        _h.Host.Advance(0.2f);
        _h.Host.Click("bolumbutonu", section - 1);
        _h.Host.Advance(0.2f);
        // For 13 products and section 2 this is Names(12, 13): the end is capped at n because the
        // last section is not full.
        Assert.Equal(Names((section - 1) * 12, Math.Min(n, section * 12)), CardNames());
        // Kept before the step back, so that the buttons of the first bar can be examined
        // afterwards.
        var oldButtons = bolumListeleme.bolumler;

        if (categoryAgain)
        {
            show();
        }
        else
        {
            _h.Host.Click("bolumbutonu", 0);
        }
        _h.Host.Advance(0.2f);
        Assert.Equal(Names(0, 12), CardNames());
        // Pressing the category again destroys the old buttons and makes new ones, while pressing
        // button one keeps them and only moves the highlight.
        Assert.All(oldButtons, b => Assert.Equal(categoryAgain, b.IsDestroyed));
        // Integer division rounded up: 13 gives 24 / 12 = 2, and 30 gives 41 / 12 = 3. It fits
        // only from twelve products on, as a smaller category has no buttons.
        var buttons = (n + 11) / 12;
        Assert.Equal(buttons, Buttons);
        Assert.Equal(Enumerable.Range(0, buttons).Select(i => i == 0), bolumListeleme.bolumler.Select(b => b.Find("ea")!.ActiveSelf));
    }

    [Fact]
    public void A_category_without_products_empties_the_lists_and_rebuilds_nothing()
    {
        TestCatalogue.Fill(4, 5);
        _h.C.urun_aktifyasam_goster();
        _h.Host.Advance(0.2f);
        Assert.Equal(5, Cards);

        // Put down by hand, so that the later check sees only what the empty category's handler
        // does.
        _h.C.yukleniyorpaneli.SetActive(false);
        _h.C.urun_parfum_goster();
        Assert.Empty(serverdeneme.ayrilmisurunler);
        Assert.Empty(serverdeneme.gosterilecek_urunler);
        Assert.Equal(0, serverdeneme.bolumsayisi);
        Assert.False(_h.C.yukleniyorpaneli.ActiveSelf);
        // With no rebuild scheduled, the five cards of the former category stay on the strip even
        // after time has passed.
        Assert.False(_h.C.IsInvoking(nameof(serverdeneme.invoke_listeleme_emir)));
        _h.Host.Advance(0.2f);
        Assert.Equal(5, Cards);
    }

    /// <summary>
    /// Categories 0 and 12 lie just outside the range on either side. Fill depends on this, since
    /// its filler products have category 0.
    /// </summary>
    [Fact]
    public void Products_outside_categories_one_to_eleven_are_under_no_button()
    {
        serverdeneme.urunler.Add(TestCatalogue.Product(1, 0));
        serverdeneme.urunler.Add(TestCatalogue.Product(2, 12));
        var handlers = new Action[]
        {
            _h.C.urun_dalvi_goster, _h.C.urun_temizlik_goster, _h.C.urun_parfum_goster, _h.C.urun_aktifyasam_goster,
            _h.C.urun_erkekbakim_goster, _h.C.urun_bebekbakim_goster, _h.C.urun_genelbakim_goster, _h.C.urun_yuzmakyaj_goster,
            _h.C.urun_gozmakyaj_goster, _h.C.urun_dudakmakyaj_goster, _h.C.urun_tirnakmakyaj_goster,
        };
        foreach (var handler in handlers)
        {
            handler();
            Assert.Empty(serverdeneme.ayrilmisurunler);
        }
    }

    /// <summary>
    /// The columns are the handler, its category, the field of the panel it leaves, and the
    /// expected screen number. Null means that the handler leaves the number as it was.
    /// </summary>
    public static TheoryData<string, int, string, int?> Handlers => new()
    {
        { nameof(serverdeneme.urun_dalvi_goster), 1, "urunpaneliAnaekran", 1 },
        { nameof(serverdeneme.urun_temizlik_goster), 2, "urunpaneliAnaekran", 11 },
        { nameof(serverdeneme.urun_parfum_goster), 3, "urunpaneliAnaekran", 2 },
        { nameof(serverdeneme.urun_aktifyasam_goster), 4, "urunpaneliAnaekran", 10 },
        { nameof(serverdeneme.urun_erkekbakim_goster), 5, "urunpanelikisiselbakim", null },
        { nameof(serverdeneme.urun_bebekbakim_goster), 6, "urunpanelikisiselbakim", null },
        { nameof(serverdeneme.urun_genelbakim_goster), 7, "urunpanelikisiselbakim", null },
        { nameof(serverdeneme.urun_yuzmakyaj_goster), 8, "urunpanelimakyaj", null },
        { nameof(serverdeneme.urun_gozmakyaj_goster), 9, "urunpanelimakyaj", null },
        { nameof(serverdeneme.urun_dudakmakyaj_goster), 10, "urunpanelimakyaj", null },
        { nameof(serverdeneme.urun_tirnakmakyaj_goster), 11, "urunpanelimakyaj", null },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_category_handler_lists_its_category_switches_screens_and_sets_the_screen_number(string handler, int kategori, string from, int? screen)
    {
        for (var k = 1; k <= 11; k++)
        {
            // First ids ten apart keep the pairs distinct: category 1 gets 10 and 11, category 2
            // gets 20 and 21.
            TestCatalogue.Fill(k, 2, first: k * 10);
        }
        var source = (GameObject)typeof(serverdeneme).GetField(from)!.GetValue(_h.C)!;
        source.SetActive(true);
        // No row of the table expects 12, so a handler that wrongly wrote a number would show. The
        // quantity "5" likewise makes the reset to "1" visible.
        _h.C.gosterilenpanel = 12;
        _h.C.adet.Text = "5";
        typeof(serverdeneme).GetMethod(handler)!.Invoke(_h.C, null);
        Assert.All(serverdeneme.ayrilmisurunler, u => Assert.Equal(kategori, u.kategoriID));
        // Assert.All passes on an empty list, so the count has to be checked as well.
        Assert.Equal(2, serverdeneme.ayrilmisurunler.Count);
        Assert.False(source.ActiveSelf);
        Assert.True(_h.C.urunpaneli.ActiveSelf);
        Assert.True(_h.C.bolumlerpaneli.ActiveSelf);
        Assert.Equal("1", _h.C.adet.Text);
        Assert.Equal(screen ?? 12, _h.C.gosterilenpanel);
    }

    [Theory]
    [InlineData(nameof(serverdeneme.urun_makyaj_goster), "urunpanelimakyaj", 12)]
    [InlineData(nameof(serverdeneme.urun_kisiselbakim_goster), "urunpanelikisiselbakim", 13)]
    public void The_two_sub_menu_handlers_open_their_sub_menu(string handler, string menu, int screen)
    {
        _h.C.urunpaneliAnaekran.SetActive(true);
        _h.C.adet.Text = "5";
        typeof(serverdeneme).GetMethod(handler)!.Invoke(_h.C, null);
        Assert.False(_h.C.urunpaneliAnaekran.ActiveSelf);
        Assert.True(((GameObject)typeof(serverdeneme).GetField(menu)!.GetValue(_h.C)!).ActiveSelf);
        Assert.Equal(screen, _h.C.gosterilenpanel);
        // Unlike the category handlers, opening a sub-menu leaves the chosen quantity alone.
        Assert.Equal("5", _h.C.adet.Text);
    }
}
