/*
 * Builds order change pages in memory with RowWriter and the OrderChangeFeed writers, then reads
 * them back through Parse, which gives the whole page, and Peek, which gives only the closing
 * number and whether the page is full. Torn or misordered text must give null from both readers.
 * The remaining tests check how CargoCarriers turns a carrier's name and a number into a link, and
 * which entries its table keeps. No server or database is started.
 */
using Lunetra.Protocol;

namespace Lunetra.OrderServer.Tests.Protocol;

// The pieces of the order book both sides share: the change page reader and the carriers' tracking links.
public sealed class OrderBookProtocolTests
{
    /// <summary>
    /// Twelve fields joined by @. The page format puts the change number straight after them, as
    /// the thirteenth, so adding or dropping a field here shifts everything the reader expects
    /// behind it.
    /// </summary>
    private const string Order = "12@2024-03-05 14:20@Banka@ED-1@Elif Demir@0532@Kadıköy@129.70@2@1@2024-03-06 09:12@2024-03-06 09:10";

    [Fact]
    public void A_page_reads_back_as_written_orders_with_their_lines_tombstones_and_the_closing_number()
    {
        var text = new RowWriter();
        // The whole order goes in as one field, so its inner @ signs are written as U+FF20. The
        // Replace before Parse turns them back into separators, which makes twelve fields out of
        // the one.
        text.Field(Order).Field(41).Field("Aras Kargo").Field("123").EndRow();
        OrderChangeFeed.WriteLine(text, 12, 1041, 2);
        OrderChangeFeed.WriteLine(text, 12, 2210, 1);
        OrderChangeFeed.WriteDeleted(text, 9, 42);
        text.Field(Order.Replace("12@", "13@", StringComparison.Ordinal)).Field(43).EndRow();
        OrderChangeFeed.WriteEnd(text, 43);

        var page = OrderChangeFeed.Parse(text.ToString().Replace('\uFF20', '@'));
        Assert.NotNull(page);
        Assert.Equal((43L, false), OrderChangeFeed.Peek(text.ToString()));
        Assert.Equal(43, page.Highest);
        Assert.False(page.Full);
        // Six rows become three entries: the two S rows fold into order 12 above them, and the SON
        // row only closes the page.
        Assert.Equal([(12L, 41L, false), (9L, 42L, true), (13L, 43L, false)], page.Changes.Select(c => (c.OrderId, c.Change, c.Deleted)));
        Assert.Equal(Order.Split('@'), page.Changes[0].Row);
        Assert.Equal(("Aras Kargo", "123"), (page.Changes[0].Carrier, page.Changes[0].TrackingNumber));
        Assert.Equal([new OrderChangeLine(1041, 2), new OrderChangeLine(2210, 1)], page.Changes[0].Lines);
        // A server that sends no tracking fields leaves them empty.
        Assert.Equal(("", "", 0), (page.Changes[2].Carrier, page.Changes[2].TrackingNumber, page.Changes[2].Lines.Count));
    }

    // A torn or foreign answer is never taken for a short page.
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(Order + "@41\nS@12@1@1\n")]
    [InlineData(Order + "@41\nS@12@1@1\nSON@4")]
    [InlineData("S@12@1@1\nSON@41\n")]
    [InlineData(Order + "@41\nS@13@1@1\nSON@41\n")]
    [InlineData(Order + "@41\nSON@41\nX@9@42\n")]
    [InlineData(Order + "\nSON@41\n")]
    [InlineData("X@9\nSON@41\n")]
    [InlineData("SON@-1\n")]
    public void Anything_but_a_whole_page_reads_as_none(string answer) => Assert.Null(OrderChangeFeed.Parse(answer));

    [Fact]
    public void A_page_of_PageSize_entries_is_full()
    {
        var text = new RowWriter();
        // The loop includes PageSize itself, so the page holds exactly that many entries, and the
        // last change number equals the closing one written below.
        for (var i = 1; i <= OrderChangeFeed.PageSize; i++)
        {
            OrderChangeFeed.WriteDeleted(text, i, i);
        }

        var answer = OrderChangeFeed.WriteEnd(text, OrderChangeFeed.PageSize).ToString();
        Assert.True(OrderChangeFeed.Parse(answer)!.Full);
        // What the device reads ahead of the whole answer to ask for the next page at once.
        Assert.Equal((OrderChangeFeed.PageSize, true), OrderChangeFeed.Peek(answer));
        // Lines do not count as entries, and an answer torn before its closing row gives nothing to go on with.
        Assert.Equal((7L, false), OrderChangeFeed.Peek("12@a@b@c@d@e@f@g@h@i@j@k@41\n" + string.Concat(Enumerable.Repeat("S@12@1@1\n", 600)) + "SON@7\n"));
        // Only the final line break is cut off, yet the page counts as torn: without it a number
        // may have lost digits, as SON@4 would from SON@41.
        Assert.Null(OrderChangeFeed.Peek(answer[..^1]));
        Assert.Null(OrderChangeFeed.Peek(answer + "X@9@42\n"));
    }

    /// <summary>
    /// Names match whatever their case and outer spaces, with the Turkish İ taken as i. A carrier
    /// the table lacks, or an empty number, gives null instead of a link.
    /// </summary>
    [Theory]
    [InlineData("Aras Kargo", "123456789", "https://kargotakip.araskargo.com.tr/mainpage.aspx?code=123456789")]
    [InlineData("YURTİÇİ KARGO", "AB 12/3", "https://www.yurticikargo.com/tr/online-servisler/gonderi-sorgula?code=AB%2012%2F3")]
    [InlineData(" ptt kargo ", "1&x=2#", "https://gonderitakip.ptt.gov.tr/Track/Verify?q=1%26x%3D2%23")]
    [InlineData("DHL", "JD0001", "https://www.dhl.com/tr-tr/home/tracking.html?tracking-id=JD0001")]
    [InlineData("Bizim Kurye", "123", null)]
    [InlineData("UPS", "", null)]
    [InlineData("", "123", null)]
    public void The_default_table_links_the_main_carriers_with_the_number_percent_encoded(string carrier, string number, string? link) =>
        Assert.Equal(link, CargoCarriers.Default.TrackingLink(carrier, number));

    [Fact]
    public void Every_main_carrier_is_in_the_default_table_and_an_address_that_is_no_web_page_is_left_out()
    {
        // The comparison covers the order of the names as well, so moving an entry in the default
        // table fails here.
        Assert.Equal(["Yurtiçi Kargo", "Aras Kargo", "MNG Kargo", "PTT Kargo", "Sürat Kargo", "UPS", "DHL"], CargoCarriers.Default.Names);
        Assert.All(CargoCarriers.Default.Names, n => Assert.StartsWith("https://", CargoCarriers.Default.TrackingLink(n, "1"), StringComparison.Ordinal));
        var table = new CargoCarriers(new Dictionary<string, string>
        {
            ["Kurye"] = "https://kurye.example/{takipNo}",
            ["Betik"] = "javascript:alert('{takipNo}')",
            ["Sabit"] = "https://kurye.example/izle",
            ["Dosya"] = "file:///etc/{takipNo}",
        });
        // Only Kurye has both an http address and the {takipNo} slot. Betik and Dosya have the
        // slot but another scheme, and Sabit is a web address with nowhere to put the number.
        Assert.Equal(["Kurye"], table.Names);
        // The slashes are encoded too, so a number cannot climb to another path of the carrier's
        // site.
        Assert.Equal("https://kurye.example/a%2F..%2Fb", table.TrackingLink("kurye", "a/../b"));
    }
}
