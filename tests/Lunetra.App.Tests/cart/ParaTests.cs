/*
 * Pins down how para turns amounts into text and back: yaz writes two decimals with a point, and
 * oku accepts a comma or a point and reports failure through its result. The cart adds up by
 * passing its own texts through both, so the last test follows that round trip.
 */
using Lunetra.App.cart;

namespace Lunetra.App.Tests.cart;

public sealed class ParaTests
{
    /// <summary>
    /// Rounding a float directly would go wrong: 1.005f is really about 1.00499999. Cut to seven
    /// digits first it is 1.005, and the half then rounds up to 1.01.
    /// </summary>
    [Theory]
    [InlineData(99.8f, "99.80")]
    [InlineData(0.5f, ".50")]
    [InlineData(0f, ".00")]
    [InlineData(1234.5f, "1234.50")]
    [InlineData(109.7f, "109.70")]
    [InlineData(24.9f, "24.90")]
    // Halves away from zero, on the 7-digit value rather than on the binary one.
    [InlineData(0.125f, ".13")]
    [InlineData(2.675f, "2.68")]
    [InlineData(1.005f, "1.01")]
    [InlineData(-0.5f, "-.50")]
    // 7 significant digits first: the float nearest 12345678 is written with its eighth digit dropped.
    [InlineData(12345678f, "12345680.00")]
    [InlineData(1234567f, "1234567.00")]
    public void Amounts_are_written_with_two_decimals_and_no_leading_zero(float value, string expected) =>
        Assert.Equal(expected, para.yaz(value));

    [Theory]
    [InlineData("49,90", 49.9f)]
    [InlineData("9,90", 9.9f)]
    [InlineData("00,00", 0f)]
    [InlineData("12.50", 12.5f)]
    [InlineData("109.70", 109.7f)]
    [InlineData(".50", 0.5f)]
    [InlineData("0", 0f)]
    public void Prices_with_a_decimal_comma_or_point_read_as_the_phone_reads_them(string text, float expected)
    {
        Assert.True(para.oku(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Units, mixed separators, exponents and non-finite names are all refused, not read in part.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("abc")]
    [InlineData("12,50 TL")]
    [InlineData("1.249,90")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e30")]
    public void Texts_that_are_not_a_usable_amount_are_refused(string? text) =>
        Assert.False(para.oku(text, out _));

    [Fact]
    public void The_carts_own_sums_come_out_as_the_labels_show_them()
    {
        Assert.True(para.oku("49,90", out var price));
        Assert.True(para.oku("9,90", out var fee));
        var line = para.yaz(2 * price);
        Assert.True(para.oku(line, out var lineValue));
        Assert.True(para.oku("00,00", out var start));
        var total = para.yaz(start + lineValue);
        Assert.True(para.oku(total, out var totalValue));
        Assert.Equal(("99.80", "109.70"), (line, para.yaz(totalValue + fee)));
        // In float the difference is about 24.899994, which must still come out as 24.90.
        Assert.Equal("24.90", para.yaz(124.7f - 99.8f));
    }
}
