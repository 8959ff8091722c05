/*
 * Checks siparisCsv in two steps that feed each other: satirlar cuts an answer into complete
 * lines, and yaz joins order and item lines into a semicolon table on a given writer.
 */
using Lunetra.App.orders;

namespace Lunetra.App.Tests.orders;

public sealed class OrderCsvTests
{
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("\n", new[] { "" })]
    [InlineData("1@a\n2@b\n", new[] { "1@a", "2@b" })]
    // A piece without its line feed is a row cut short and is left out.
    [InlineData("1@a\n2@b", new[] { "1@a" })]
    [InlineData("1@a\n\n3@c\n", new[] { "1@a", "", "3@c" })]
    public void Answer_lines_are_read_one_at_a_time_and_each_must_end_with_a_line_feed(string answer, string[] lines) =>
        Assert.Equal(lines, siparisCsv.satirlar(answer));

    [Fact]
    public void Rows_go_to_the_writer_given_with_each_order_once_per_line()
    {
        using var text = new StringWriter();
        // Order 7 has two item lines and so gives two rows, while order 8 has none and still gets
        // one with blank item columns; its missing last field leaves the paid column blank instead
        // of Evet.
        siparisCsv.yaz(text, siparisCsv.satirlar("7@2024-03-05 14:20@Kapıda Ödeme@N7@Elif@0532@Adres@10.00@0@1\n8@2024-03-05@Kapıda Ödeme@N8@Ali@0533@Yol@5.00@1\n"),
            siparisCsv.satirlar("7@12@2\n7@13@1\n"), []);
        var rows = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
        [
            string.Join(';', siparisCsv.sutunlar),
            "7;2024-03-05 14:20;N7;Elif;0532;Adres;Kapıda Ödeme;Evet;Yeni;10,00;12;;2",
            "7;2024-03-05 14:20;N7;Elif;0532;Adres;Kapıda Ödeme;Evet;Yeni;10,00;13;;1",
            "8;2024-03-05;N8;Ali;0533;Yol;Kapıda Ödeme;;Hazırlanıyor;5,00;;;",
        ], rows);
    }
}
