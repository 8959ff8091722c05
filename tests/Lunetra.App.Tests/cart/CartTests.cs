/*
 * Exercises the cart from adding a product to removing lines and emptying it, checking stored
 * lines, labels, visible cards and the order number together. Tests set the fee in a static field,
 * add through the harness, and then read both the static list and the controller's labels. Card
 * removal and totals settle over frames, so tests that press remove step the host before reading
 * totals.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.cart;

/// <summary>
/// The cart list, fee and catalogue are static, so these tests share the "app" collection, whose
/// tests xUnit does not run in parallel.
/// </summary>
[Collection("app")]
public sealed class CartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own app and
    /// disposes it afterwards.
    /// </summary>
    private readonly AppHarness _app = CustomerApp.Start();

    private serverdeneme C => _app.C;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void First_line_adds_the_fee_once_and_removing_it_empties_the_cart_again()
    {
        // Prices are read with a comma but totals are written with a point: 2 × 49,90 gives 99.80,
        // and the fee makes 109.70. The fee label keeps the text as it was given.
        serverdeneme.kargoFiyati = "9,90";
        _app.Add(12, "Gül Suyu", "49,90", "2");

        Assert.Equal("99.80", serverdeneme.sepeturunler.Single().uruntoplamfiyat);
        Assert.Equal("109.70", C.toplamfiyatyazisi.Text);
        Assert.Equal("1", C.sepettekiurunsayisi.Text);
        Assert.Equal("9,90", C.textKargoFiyati.Text);
        Assert.True(C.daire.ActiveSelf);

        _app.OpenCart();
        Assert.False(_app.Host.IsVisible("sepetbos"));
        Assert.Equal(["99.80"], Cards("siparisurunfiyat"));
        Assert.Equal(["Gül Suyu"], Cards("siparisurunad"));
        Assert.Equal(["2"], Cards("siparisurunadet"));

        _app.Host.Click("0");
        _app.Host.Frame(2);
        Assert.Equal("00,00", C.toplamfiyatyazisi.Text);
        Assert.Equal("", C.sepettekiurunsayisi.Text);
        Assert.Equal("", C.textKargoFiyati.Text);
        Assert.False(C.daire.ActiveSelf);
        Assert.Empty(serverdeneme.sepeturunler);
        Assert.Equal(0, _app.Host.Count("siparisurunad"));
        Assert.True(_app.Host.IsVisible("sepetbos"));
        // Removing the last line clears the totals but leaves the order number in place.
        Assert.NotEmpty(C.siparisNo);
    }

    [Fact]
    public void Removing_one_of_two_lines_keeps_the_fee_and_the_other_line()
    {
        serverdeneme.kargoFiyati = "9.90";
        _app.Add(12, "Gül Suyu", "49,90", "2");
        _app.Add(7, "Nemlendirici", "15,00");
        Assert.Equal("124.70", C.toplamfiyatyazisi.Text);
        _app.OpenCart();
        Assert.Equal(["Gül Suyu", "Nemlendirici"], Cards("siparisurunad"));

        // The card disappears on the click itself, before any frame. The total follows within two
        // frames: 124.70 − 99.80 = 24.90, which still holds the 9.90 fee. The remaining card is
        // renumbered from 1 to 0.
        _app.Host.Click("0", 0);
        Assert.Equal(["Nemlendirici"], Cards("siparisurunad"));
        _app.Host.Frame(2);

        Assert.Equal("24.90", C.toplamfiyatyazisi.Text);
        Assert.Equal("1", C.sepettekiurunsayisi.Text);
        Assert.Equal("9.90", C.textKargoFiyati.Text);
        Assert.Equal([7], serverdeneme.sepeturunler.Select(s => s.urunid));
        Assert.Equal(["Nemlendirici"], Cards("siparisurunad"));
        Assert.Equal(["0"], Cards("sirano"));
    }

    [Fact]
    public void A_line_total_below_one_has_no_leading_zero()
    {
        serverdeneme.kargoFiyati = "0";
        _app.Add(3, "Numune", "0,50");
        Assert.Equal(".50", serverdeneme.sepeturunler.Single().uruntoplamfiyat);
        Assert.Equal(".50", C.toplamfiyatyazisi.Text);
    }

    [Fact]
    public void Adding_the_product_in_view_again_changes_nothing_even_with_another_quantity()
    {
        serverdeneme.kargoFiyati = "9,90";
        _app.Add(12, "Gül Suyu", "49,90", "2");
        var number = C.siparisNo;
        // Reset so that the assertion below can tell that the repeated add asks for the list
        // again, although it leaves quantity, total and order number alone.
        serverdeneme.sepeturun_listele_emri = 0;

        _app.Add(12, "Gül Suyu", "49,90", "5");

        Assert.Single(serverdeneme.sepeturunler);
        Assert.Equal("2", serverdeneme.sepeturunler[0].urunadet);
        Assert.Equal("109.70", C.toplamfiyatyazisi.Text);
        Assert.Equal(1, C.sepeteeklenenurunsayisi);
        Assert.Equal(number, C.siparisNo);
        Assert.Equal(1, serverdeneme.sepeturun_listele_emri);
        Assert.False(C.uyaripaneli.ActiveSelf);
    }

    [Fact]
    public void The_product_opened_from_the_search_is_taken_from_the_whole_catalogue()
    {
        serverdeneme.kargoFiyati = "0";
        _app.ShowProduct(12, "Bölümdeki", "10,00");
        serverdeneme.urunler.Add(new uruntablosu(1, 1, 40, "Katalogdaki", "", "1,00", "20,00", "1", "40.jpg"));
        serverdeneme.urunler.Add(new uruntablosu(2, 1, 41, "Aranan", "", "1,00", "30,00", "1", "41.jpg"));
        // With search active, index 1 is looked up in the whole catalogue and not in the section
        // list, which holds one product. This is set after ShowProduct so that the helper cannot
        // overwrite it. The differing prices show that the second one, 30,00, is charged.
        serverdeneme.urunarama_aktif = true;
        serverdeneme.gost_urun_sayisi = 1;

        C.sepete_urun_ekle();

        Assert.Equal(41, serverdeneme.sepeturunler.Single().urunid);
        Assert.Equal("30.00", C.toplamfiyatyazisi.Text);
    }

    /// <summary>
    /// The quantity is stepped as a number held in text: 10 goes down to 9, 999 goes up to 1000,
    /// and 1 stays at 1 when lowered.
    /// </summary>
    [Theory]
    [InlineData("1", nameof(serverdeneme.adetazalt), "1")]
    [InlineData("2", nameof(serverdeneme.adetazalt), "1")]
    [InlineData("10", nameof(serverdeneme.adetazalt), "9")]
    [InlineData("1", nameof(serverdeneme.adetartir), "2")]
    [InlineData("999", nameof(serverdeneme.adetartir), "1000")]
    public void The_quantity_stepper_never_goes_below_one_and_has_no_upper_limit(string start, string operation, string expected)
    {
        C.adet.Text = start;
        typeof(serverdeneme).GetMethod(operation)!.Invoke(C, null);
        Assert.Equal(expected, C.adet.Text);
    }

    /// <summary>
    /// Ayşe with digit 7 on 15 March at 14:30 gives AY, 7, 0315, 1430. Missing letters are filled
    /// with X, so "a" becomes AX and an empty name XX.
    /// </summary>
    [Theory]
    [InlineData("Ayşe", 7, "AY703151430")]
    [InlineData("", 0, "XX003151430")]
    [InlineData("a", 9, "AX903151430")]
    [InlineData("ilknur", 1, "İL103151430")]
    [InlineData("şule", 5, "ŞU503151430")]
    public void The_order_number_is_two_letters_a_digit_and_the_time(string name, int digit, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // Turkish casing turns the i of ilknur into İ. The previous culture is put back in the
        // finally block so that later code on this thread is unaffected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Assert.Equal(expected, serverdeneme.siparis_numarasi_yap(name, new DateTime(2026, 3, 15, 14, 30, 0, DateTimeKind.Local), digit));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_order_number_is_made_at_the_first_add_from_the_saved_name()
    {
        C.savedName.Text = "";
        Assert.Equal("", C.siparisNo);
        _app.Add(12, "Gül Suyu", "49,90");
        Assert.Matches(new Regex("^XX[0-9]{9}$"), C.siparisNo);
        var now = DateTime.Now;
        // Characters 3 to 6 are the month and day. Yesterday's date is accepted too when midnight
        // falls between the add and this check.
        Assert.Contains(C.siparisNo[3..7], new[] { now.AddMinutes(-1), now }.Select(t => t.ToString("MMdd", CultureInfo.InvariantCulture)));
        Assert.Equal(C.siparisNo, C.siparisNoSepet.Text);
        Assert.Equal(C.siparisNo, C.siparisNoMesaj.Text);

        // Only the first add to an empty cart makes a number, so the cart is emptied before the
        // new name can show in it.
        C.sepetitemizle();
        C.savedName.Text = "Ayşe";
        _app.Add(12, "Gül Suyu", "49,90");
        Assert.StartsWith("AY", C.siparisNo, StringComparison.Ordinal);
        Assert.Equal(11, C.siparisNo.Length);
    }

    [Fact]
    public void Emptying_the_cart_shows_zero_and_the_next_add_starts_from_nothing_again()
    {
        serverdeneme.kargoFiyati = "9,90";
        _app.Add(12, "Gül Suyu", "49,90", "2");
        _app.OpenCart();
        C.adet.Text = "4";

        C.sepetitemizle();
        _app.Host.Frame(2);

        // Emptying the whole cart shows "0", whereas removing the last line shows "00,00".
        Assert.Equal("0", C.toplamfiyatyazisi.Text);
        Assert.Equal(("", "", ""), (C.sepettekiurunsayisi.Text, C.siparisNoSepet.Text, C.siparisNoMesaj.Text));
        Assert.Equal("1", C.adet.Text);
        Assert.False(C.daire.ActiveSelf);
        Assert.Equal(0, _app.Host.Count("siparisurunad"));

        // The fee is charged afresh for the new cart: 15.00 + 9.90 = 24.90.
        _app.Add(7, "Nemlendirici", "15,00");
        Assert.Equal("24.90", C.toplamfiyatyazisi.Text);
        Assert.Equal("1", C.sepettekiurunsayisi.Text);
    }

    [Fact]
    public void A_fee_that_arrives_after_the_first_line_changes_the_label_only_at_the_next_cart()
    {
        serverdeneme.kargoFiyati = "0";
        _app.Add(12, "Gül Suyu", "49,90");
        serverdeneme.kargoFiyati = "9,90";
        _app.Add(7, "Nemlendirici", "15,00");
        // The fee was taken as 0 with the first line, so the total is 49.90 + 15.00 and the later
        // 9,90 is left out.
        Assert.Equal("64.90", C.toplamfiyatyazisi.Text);
    }

    /// <summary>
    /// Price and fee must both be readable before anything changes. A failure in either leaves no
    /// line, order number, badge or list request behind, only the matching warning.
    /// </summary>
    [Theory]
    [InlineData("abc", "9,90", serverdeneme.fiyat_okunamadi)]
    [InlineData("", "9,90", serverdeneme.fiyat_okunamadi)]
    [InlineData("49,90", "ücretsiz", serverdeneme.kargo_okunamadi)]
    public void A_price_or_fee_that_is_not_a_number_adds_nothing_and_says_so(string price, string fee, string message)
    {
        serverdeneme.kargoFiyati = fee;
        _app.Add(12, "Gül Suyu", price, "2");

        Assert.Equal(message, _app.Warning);
        Assert.Empty(serverdeneme.sepeturunler);
        Assert.Equal(0, C.sepeteeklenenurunsayisi);
        Assert.Equal("", C.siparisNo);
        Assert.False(C.daire.ActiveSelf);
        Assert.Equal(0, serverdeneme.sepeturun_listele_emri);
    }

    [Fact]
    public void Adding_with_no_product_in_view_adds_nothing()
    {
        serverdeneme.gosterilecek_urunler.Clear();
        C.sepete_urun_ekle();
        Assert.Equal(serverdeneme.urun_bulunamadi, _app.Warning);
        Assert.Empty(serverdeneme.sepeturunler);
    }

    [Fact]
    public void A_second_remove_press_before_the_first_is_handled_is_ignored()
    {
        serverdeneme.kargoFiyati = "0";
        _app.Add(1, "Bir", "10,00");
        _app.Add(2, "İki", "20,00");
        _app.OpenCart();
        // Both buttons are collected before any press, because the first press already hides its
        // card.
        var buttons = C.sepetimpaneli.SelfAndDescendants().Where(o => o.Name == "0" && o.ActiveInHierarchy).ToList();

        foreach (var b in buttons)
        {
            b.GetComponent<Lunetra.Engine.Ui.Button>()!.Click();
        }
        // No frame has run between the two presses, so the second meets a pending removal and İki
        // stays.
        Assert.Equal(["İki"], Cards("siparisurunad"));
        _app.Host.Frame(2);

        Assert.Equal([2], serverdeneme.sepeturunler.Select(s => s.urunid));
        Assert.Equal("20.00", C.toplamfiyatyazisi.Text);
        Assert.Equal(["İki"], Cards("siparisurunad"));
    }

    // The cards on screen, in list order; hidden children ("sirano", "urunid") are read too.
    private static string[] Cards(string child) =>
        sepeturunListeleme.sepeturunler.Where(k => k is { IsDestroyed: false, ActiveInHierarchy: true })
            .Select(k => k.Find(child)!.GetComponent<Lunetra.Engine.Ui.Label>()!.Text).ToArray();
}
