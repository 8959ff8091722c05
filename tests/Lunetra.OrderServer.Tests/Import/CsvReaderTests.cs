/*
 * Pins down how CsvReader splits text into records and fields, which separator it detects, and
 * which physical line, counted from 1, it names for a record or a broken quote.
 */
using Lunetra.OrderServer.Import;

namespace Lunetra.OrderServer.Tests.Import;

public sealed class CsvReaderTests
{
    public static TheoryData<string, string> Readable => new()
    {
        // Records shown as "line:field|field" joined by " / ".
        { "a,b\n1,2\n", "1:a|b / 2:1|2" },
        { "a,b\r\n1,2\r\n", "1:a|b / 2:1|2" },
        { "a,b\r\n1,2", "1:a|b / 2:1|2" },
        { "\uFEFFid,ad\n1,x\n", "1:id|ad / 2:1|x" },
        { "a,b\n\"49,90\",\"dedi ki \"\"merhaba\"\"\"\n", "1:a|b / 2:49,90|dedi ki \"merhaba\"" },
        { "a,b\n\"iki\r\nsatır\",x\n3,y\n", "1:a|b / 2:iki\r\nsatır|x / 4:3|y" },
        { "a,b\n\n1,2\n\r\n", "1:a|b / 3:1|2" },
        { "a,b\n,\n\"\",x\n", "1:a|b / 2:| / 3:|x" },
        { "a;b\n49,90;Kapıda Ödeme\n", "1:a|b / 2:49,90|Kapıda Ödeme" },
        { "a,b\nKrem \"Gül\",3\n", "1:a|b / 2:Krem \"Gül\"|3" },
        { "a;b\n\"x;y\";\"1,2\"\n", "1:a|b / 2:x;y|1,2" },
        { "a,b\r1,2\r3,4", "1:a|b / 2:1|2 / 3:3|4" },
        { "\uFEFFa;b\r\n\"iki\nsatır\";\"\"\"\"\r\n", "1:a|b / 2:iki\nsatır|\"" },
        { "a\n\"\"\n", "1:a / 2:" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Quoted_fields_line_ends_and_separators_are_read_as_a_spreadsheet_writes_them(string text, string expected)
    {
        var records = CsvReader.Parse(text, CsvReader.DetectSeparator(text));
        Assert.Equal(expected, string.Join(" / ", records.Select(r => r.Line + ":" + string.Join("|", r.Fields))));
    }

    [Theory]
    [InlineData("a,b\n1,\"açık\n2,3\n", 2)]
    [InlineData("a,b\n1,2\n\"x\"y,3\n", 3)]
    [InlineData("a,b\n\"iki\nsatır\"x,3\n", 3)]
    [InlineData("a,b\n1,2\nKrem \"Gül,3\n4,5\n", 3)]
    [InlineData("a,b\n1,2,\"x\n", 2)]
    public void A_broken_quote_is_reported_at_its_line(string text, int line)
    {
        var error = Assert.Throws<CsvFormatException>(() => CsvReader.Parse(text, ','));
        Assert.Equal(line, error.Line);
    }
}
