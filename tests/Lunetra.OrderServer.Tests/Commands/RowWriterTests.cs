/*
 * Checks that a value cannot add fields or rows to RowWriter's output: "@" becomes its full-width
 * form, a line break or other control character becomes a space, and null becomes an empty field.
 */
using Lunetra.Protocol;

namespace Lunetra.OrderServer.Tests.Commands;

public sealed class RowWriterTests
{
    [Theory]
    [InlineData("a@b", "a\uFF20b")]
    [InlineData("satır\r\nbitti\niki", "satır bitti iki")]
    [InlineData("nul\0tab\t", "nul tab ")]
    [InlineData(null, "")]
    public void Fields_never_break_a_row(string? value, string expected)
    {
        var text = new RowWriter().Field(7).Field(value).Field("").EndRow().Field("son").EndRow();

        Assert.Equal("7@" + expected + "@\nson\n", text.ToString());
        Assert.Equal(2, text.Rows);
    }
}
