/*
 * Checks that OrderNumbers keeps the numbers of one name and minute apart, first on the class
 * alone and then through carts filled in the app. The last argument of Next chooses among the
 * digits still unused; here it returns 0, so the lowest unused one is expected. The used digits
 * are kept in a file, which the tests reopen, damage or place under a missing folder. xUnit makes
 * a new instance for each test, so the constructor sets the culture and Dispose restores it.
 */
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.cart;

/// <summary>Order numbers of one device within one minute: the random digit is drawn among the unused ones.</summary>
[Collection("app")]
public sealed class OrderNumberTests : IDisposable
{
    private static readonly DateTime Minute = new(2026, 3, 15, 14, 30, 5, DateTimeKind.Local);
    private readonly TempFolder _folder = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public OrderNumberTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _folder.Dispose();
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests write that name in full.
    /// </summary>
    private string File => Path.Combine(_folder.Path, "numaralar.txt");

    [Fact]
    public void Ten_orders_of_one_name_in_one_minute_get_ten_numbers_of_the_described_form_even_from_a_source_that_always_says_zero()
    {
        var numbers = new OrderNumbers(File);
        // The ten times run from 14:30:05 to 14:30:50, within one minute. ToList draws the numbers
        // once; a lazy query would call Next again for each assertion.
        var made = Enumerable.Range(0, 10).Select(k => numbers.Next("Ayşe", Minute.AddSeconds(k * 5), _ => 0)).ToList();

        Assert.Equal(10, made.Distinct(StringComparer.Ordinal).Count());
        Assert.All(made, n => Assert.Matches("^AY[0-9]03151430$", n));
        // The eleventh cannot differ within the form, and is still made.
        Assert.Matches("^AY[0-9]03151430$", numbers.Next("Ayşe", Minute.AddSeconds(54), _ => 0));
        // Another name, or the next minute, draws from all ten digits again.
        Assert.Equal("ZE003151430", numbers.Next("Zeynep", Minute, _ => 0));
        Assert.Equal("AY003151431", numbers.Next("Ayşe", Minute.AddMinutes(1), _ => 0));
    }

    [Fact]
    public void A_restart_within_the_minute_remembers_its_numbers_and_a_damaged_file_costs_only_the_memory()
    {
        var first = new OrderNumbers(File).Next("Ayşe", Minute, _ => 0);
        var second = new OrderNumbers(File).Next("Ayşe", Minute.AddSeconds(30), _ => 0);
        Assert.Equal("AY003151430", first);
        // Digit 0 was read back from the file, so index 0 of the remaining 1 to 9 gives 1.
        Assert.Equal("AY103151430", second);
        // A later minute forgets the earlier one's numbers.
        Assert.Equal("AY003151431", new OrderNumbers(File).Next("Ayşe", Minute.AddMinutes(1), _ => 0));

        System.IO.File.WriteAllBytes(File, [0xFF, 0xFE, 0x00, 0x41, 0x0A]);
        Assert.Equal("AY003151430", new OrderNumbers(File).Next("Ayşe", Minute, _ => 0));
        Directory.CreateDirectory(File + ".d");
        Assert.Equal("AY003151430", new OrderNumbers(Path.Combine(File + ".d", "yok", "x.txt")).Next("Ayşe", Minute, _ => 0));
    }

    [Fact]
    public void Carts_filled_one_after_another_in_the_app_never_share_a_number()
    {
        using var app = CustomerApp.Start();
        app.C.savedName.Text = "Ayşe";
        serverdeneme.kargoFiyati = "0";
        var made = new List<string>();
        // Ten is the most that one digit can keep apart within a minute.
        for (var k = 0; k < 10; k++)
        {
            app.Add(12, "Gül Suyu", "49,90");
            made.Add(app.C.siparisNo);
            app.C.sepetitemizle();
        }
        Assert.Equal(10, made.Distinct(StringComparer.Ordinal).Count());
        Assert.True(System.IO.File.Exists(Path.Combine(serverdeneme.dosyayolu, serverdeneme.siparis_numaralari_dosyasi)));
    }
}
