/*
 * Exercises the product search on a started app under Turkish casing rules. Each test appends
 * products to the static list serverdeneme.urunler, and TestCatalogue.Arrive then builds the
 * result rows; until that step has run a search finds nothing. A search goes in either through the
 * Search helper, which calls the handler directly, or through simulated typing in the box. Its
 * outcome is read from two static lists, serverdeneme.bulunanlar for the hits and
 * Listeolusturma.elemanlar for the rows, and from the state of the results panel.
 */
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.catalogue;

/// <summary>Search under tr-TR: the three match rules, the hit cap, the rows, and opening a hit as a single card.</summary>
[Collection("app")]
public sealed class SearchTests : IAsyncLifetime
{
    /// <summary>
    /// The position in this array is what the expected hits refer to, so reordering it breaks the
    /// inline data. The names mix dotted and dotless i in both cases, which is where Turkish casing
    /// differs from the invariant one.
    /// </summary>
    private static readonly string[] Names =
    [
        "İpek Şampuan", "Işıltı Allık", "ılık Duş Jeli", "istanbul Kokusu", "Gül Suyu Tonik", "Kiraz Ruju",
    ];

    private AppHarness _h = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts its own app. The culture is
    /// checked here because under another one i and ı would upper-case differently and the expected
    /// hits would be wrong.
    /// </summary>
    public Task InitializeAsync()
    {
        _h = AppHarness.Create().Start();
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private void Search(string q)
    {
        _h.C.aranilanurun_input.SetTextWithoutNotify(q);
        _h.C.search(_h.C.aranilanurun_input.GameObject);
    }

    /// <summary>
    /// Rows outlive a search and are only switched on or off, so the active ones have to be picked
    /// out. A row counts by its own flag, even while the panel around it is hidden.
    /// </summary>
    private static string[] VisibleRowNames() =>
        [.. Listeolusturma.elemanlar.Where(r => r.ActiveSelf).Select(r => r.Find("urunisim")!.GetComponent<Label>()!.Text)];

    /// <summary>
    /// "Istanbul" upper-cases to "ISTANBUL", but "istanbul Kokusu" to "İSTANBUL KOKUSU", so it
    /// finds nothing, while "İstanbul" does. In the same way "i" skips only "Işıltı Allık", the one
    /// name whose upper-case form has no İ.
    /// </summary>
    [Theory]
    [InlineData("ipek", new[] { 0 })]
    [InlineData("İpek", new[] { 0 })]
    [InlineData("şampuan", new[] { 0 })]
    [InlineData("ışıltı", new[] { 1 })]
    [InlineData("allık", new[] { 1 })]
    [InlineData("ılık", new[] { 2 })]
    [InlineData("ILIK", new[] { 2 })]
    [InlineData("i", new[] { 0, 2, 3, 4, 5 })]
    [InlineData("ı", new[] { 1, 2 })]
    [InlineData("Istanbul", new int[0])]
    [InlineData("İstanbul", new[] { 3 })]
    [InlineData("kokusu", new[] { 3 })]
    [InlineData(" ", new[] { 0, 1, 2, 3, 4, 5 })]
    public void Turkish_queries_find_names_by_the_three_rules_in_catalogue_order(string q, int[] hits)
    {
        TestCatalogue.Names(Names);
        TestCatalogue.Arrive(_h);
        Search(q);
        Assert.Equal(hits.Select(i => Names[i]), serverdeneme.bulunanlar.Select(b => b.urunisim));
        Assert.Equal(hits.Select(i => Names[i]), VisibleRowNames());
        // Arrive has hidden the panel, and a search without hits does not open it.
        Assert.Equal(hits.Length > 0, _h.C.aramapaneli.ActiveSelf);
        // A hit row carries the product's id (not its code) and its category.
        for (var k = 0; k < hits.Length; k++)
        {
            // Names appends in array order, so a hit's index is also its index in urunler, and row
            // k belongs to hit k.
            var p = serverdeneme.urunler[hits[k]];
            Assert.Equal(p.id.ToString(CultureInfo.InvariantCulture), Listeolusturma.elemanlar[k].Find("urunid")!.GetComponent<Label>()!.Text);
            Assert.Equal(p.kategoriID.ToString(CultureInfo.InvariantCulture), Listeolusturma.elemanlar[k].Find("uruntur")!.GetComponent<Label>()!.Text);
        }
    }

    [Theory]
    [InlineData(99, 99, true)]
    [InlineData(100, 0, false)]
    public void More_than_ninety_nine_hits_show_no_row_and_leave_the_panel_as_it_was(int matching, int rows, bool panel)
    {
        for (var k = 0; k < 120; k++)
        {
            // The first matching products are named "Gül Kremi" and a number, the rest "Tonik", so
            // "krem" hits exactly that many of the 120.
            serverdeneme.urunler.Add(TestCatalogue.Product(k + 1, 1, k < matching ? "Gül Kremi " + k.ToString(CultureInfo.InvariantCulture) : "Tonik"));
        }
        TestCatalogue.Arrive(_h);
        Search("krem");
        // The cap applies to the rows only: with 100 matches the hit list still holds all 100.
        Assert.Equal(matching, serverdeneme.bulunanlar.Count);
        Assert.Equal(rows, VisibleRowNames().Length);
        Assert.Equal(panel, _h.C.aramapaneli.ActiveSelf);
    }

    [Fact]
    public void No_match_hides_every_row_and_leaves_the_panel_open_and_an_empty_query_shows_every_row_with_the_panel_hidden()
    {
        TestCatalogue.Names(Names);
        TestCatalogue.Arrive(_h);
        Search("tonik");
        Assert.True(_h.C.aramapaneli.ActiveSelf);
        Search("zzz");
        Assert.Empty(VisibleRowNames());
        Assert.True(_h.C.aramapaneli.ActiveSelf);
        Search("");
        Assert.Equal(Names.Length, VisibleRowNames().Length);
        Assert.False(_h.C.aramapaneli.ActiveSelf);
    }

    [Theory]
    [InlineData("tonik", null)]
    [InlineData("tonikzzz", "Aramanıza uyan ürün bulunamadı.")]
    [InlineData("ü", "Çok fazla ürün bulundu; aramanızı daraltın.")]
    [InlineData("", null)]
    public void A_sheet_left_open_without_rows_says_why(string typed, string? said)
    {
        for (var k = 0; k < 120; k++)
        {
            // "ü" occurs in all 120 names, which is over the 99-row cap, while "tonik" occurs in
            // the first alone.
            serverdeneme.urunler.Add(TestCatalogue.Product(k + 1, 1, k == 0 ? "Gül Suyu Tonik" : "Ürün " + k.ToString(CultureInfo.InvariantCulture)));
        }
        TestCatalogue.Arrive(_h);
        // The ad list that takes the loading overlay away is not part of this fixture.
        _h.C.yukleniyorpaneli.SetActive(false);
        // This first search has one hit and opens the panel. A miss or too many hits would leave a
        // closed panel closed, and the message could not be seen.
        _h.Host.Type("aranilanurun_input", "tonik");
        _h.Host.Type("aranilanurun_input", typed);
        Assert.Equal(said is not null, _h.Host.IsVisible("arama_sonuc_yok"));
        if (said is not null)
        {
            Assert.True(_h.C.aramapaneli.ActiveSelf);
            Assert.Equal(said, _h.Host.TextOf("arama_sonuc_yok"));
        }
    }

    [Fact]
    public void Before_the_catalogue_has_arrived_the_search_does_nothing()
    {
        // The products are in the list, but Arrive is left out on purpose, so there are no rows
        // yet.
        TestCatalogue.Names(Names);
        Search("ipek");
        Assert.Empty(serverdeneme.bulunanlar);
        Assert.Empty(Listeolusturma.elemanlar);
    }

    [Fact]
    public void Typing_in_the_box_searches_on_every_edit_and_a_tapped_hit_opens_as_the_single_card()
    {
        TestCatalogue.Names(Names);
        // The same id twice: the last product with it is the one opened.
        serverdeneme.urunler.Add(new uruntablosu(6, 6, 777, "Kiraz Ruju Mat", "İkinci", "1,00", "2,00", "Yeni", ""));
        TestCatalogue.Arrive(_h);
        // Appended after the rows were built, so the indexes of the searched products do not move.
        // Category 4 now holds 14 products, these 13 and "istanbul Kokusu" (1 + 3 % 11 = 4), yet
        // 12 cards are expected.
        TestCatalogue.Fill(4, 13, first: 50);
        _h.C.urun_aktifyasam_goster();
        _h.Host.Advance(0.2f);
        Assert.Equal(12, _h.Host.Count("urunkarti"));
        // Remembered to show at the end that opening a hit leaves the loading overlay as it was.
        var loading = _h.C.yukleniyorpaneli.ActiveSelf;

        _h.Host.Type("aranilanurun_input", "kiraz");
        Assert.True(_h.C.aramapaneli.ActiveSelf);
        Assert.Equal(["Kiraz Ruju", "Kiraz Ruju Mat"], VisibleRowNames());
        _h.Host.Click("aramasatiri", 0);
        _h.Host.Frame(2);

        Assert.Equal(4, _h.C.gosterilenpanel);
        Assert.False(_h.C.aramapaneli.ActiveSelf);
        Assert.True(serverdeneme.urunarama_aktif);
        // An index here, not a count: six names fill 0 to 5, so the extra product with id 6 sits
        // at 6. The tapped row was "Kiraz Ruju", but the lookup goes by id and the later product
        // wins.
        Assert.Equal(Names.Length, serverdeneme.gost_urun_sayisi);
        Assert.Empty(serverdeneme.bulunanlar);
        Assert.True(_h.C.urunpaneli.ActiveSelf);
        Assert.False(_h.C.bolumlerpaneli.ActiveSelf);
        Assert.Equal("1", _h.C.adet.Text);
        Assert.Equal(1, _h.Host.Count("urunkarti"));
        Assert.Equal("Kiraz Ruju Mat", _h.Host.TextOf("urunadi"));
        Assert.Equal("777", _h.Host.TextOf("urunkodu"));
        Assert.Equal([0f], _h.C.urunpaneli.Find("kartseridi")!.GetComponent<ScrollRectSnap>()!.points!);
        Assert.Equal(loading, _h.C.yukleniyorpaneli.ActiveSelf);
    }

    [Fact]
    public void An_id_that_matches_no_product_opens_the_first_product()
    {
        TestCatalogue.Names(Names);
        // Starts away from 0, so that the 0 below proves the fallback set it.
        serverdeneme.gost_urun_sayisi = 3;
        _h.C.aranan_urun_goster(424242);
        Assert.Equal(0, serverdeneme.gost_urun_sayisi);
        Assert.Equal(Names[0], Assert.Single(serverdeneme.yedek_urunler).urunisim);
        Assert.Equal(1, serverdeneme.tekliurunlistele_emri);
    }

    [Fact]
    public void Names_upper_cased_once_give_exactly_the_hits_of_upper_casing_on_every_keystroke()
    {
        // The fixed seed gives the same names and queries on each run, so a failure can be
        // repeated.
        var random = new Random(3);
        // Turkish letters, a letter outside the basic plane, a digraph with a title case, and separators.
        string[] letters = [.. "aAbcçÇdeEfgğĞhıIiİjklmnoöÖprsşŞtuüÜvyz ".Select(c => c.ToString()), "\U00010428", "\U00010400", "ǆ", "ǅ", "ß", "\n"];
        // The upper bound is exclusive: names are drawn from 3 to 13 letters, queries from 1 to 3.
        string Word(int min, int max) => string.Concat(Enumerable.Range(0, random.Next(min, max)).Select(_ => letters[random.Next(letters.Length)]));
        for (var k = 0; k < 1500; k++)
        {
            serverdeneme.urunler.Add(TestCatalogue.Product(k + 1, 1, Word(3, 14).Replace("\n", "", StringComparison.Ordinal)));
        }
        TestCatalogue.Arrive(_h);
        var culture = CultureInfo.CurrentCulture;
        // Adds the two halves of a surrogate pair on their own, since ordinal search compares
        // UTF-16 units and can match half a letter. The sequence is lazy and must be walked only
        // once; a second pass would draw other queries.
        var queries = Enumerable.Range(0, 400).Select(_ => Word(1, 4)).Concat(["\uD801", "\uDC28", "𐐨", "ǆ", "i\nk"]);
        foreach (var q in queries)
        {
            Search(q);
            var first = q[..1].ToUpper(culture) + q[1..];
            // The plain statement of the three rules: the query as typed, both sides upper-cased,
            // or the query with just its first unit upper-cased.
            var expected = serverdeneme.urunler.Where(p => p.urunisim.Contains(q, StringComparison.Ordinal)
                || p.urunisim.ToUpper(culture).Contains(q.ToUpper(culture), StringComparison.Ordinal)
                || p.urunisim.Contains(first, StringComparison.Ordinal)).Select(p => p.id);
            // Compares the hit list and not the rows, because short queries can pass the cap and
            // then show no row.
            Assert.Equal(expected, serverdeneme.bulunanlar.Select(b => b.urunID));
        }
    }

    [Fact]
    public void Back_from_the_cart_to_a_searched_card_the_add_takes_that_card()
    {
        serverdeneme.kargoFiyati = "0";
        TestCatalogue.Fill(4, 3);
        // Category 7 keeps this product out of the section opened below, so only the search can
        // bring up its card.
        serverdeneme.urunler.Add(new uruntablosu(900, 7, 4242, "Aranan Krem", "", "1,00", "30,00", "1", ""));
        TestCatalogue.Arrive(_h);
        _h.C.urun_aktifyasam_goster();
        _h.Host.Advance(0.2f);
        _h.Host.Type("aranilanurun_input", "Aranan");
        _h.Host.Click("aramasatiri", 0);
        _h.Host.Frame(2);
        Assert.Equal("Aranan Krem", _h.Host.TextOf("urunadi"));

        _h.Host.Click("sepetgoster");
        _h.Host.Click("gerigit");
        _h.Host.Frame();
        Assert.Equal("Aranan Krem", _h.Host.TextOf("urunadi"));
        _h.Host.Click("sepete_urun_ekle");

        Assert.False(_h.C.uyaripaneli.ActiveSelf, _h.C.uyarimesaj.Text);
        // The cart's urunid holds the product code, 4242, not the id 900.
        Assert.Equal([4242], serverdeneme.sepeturunler.Select(s => s.urunid));

        // A section choice puts the section back on the strip, and the add follows it again.
        _h.C.urun_aktifyasam_goster();
        _h.Host.Advance(0.2f);
        _h.Host.Click("sepete_urun_ekle");
        // The first card of category 4 has id 1, hence code 10000 + 1.
        Assert.Equal([4242, 10001], serverdeneme.sepeturunler.Select(s => s.urunid));
    }
}
