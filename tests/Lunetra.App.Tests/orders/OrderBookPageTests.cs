/*
 * Builds a change-feed answer with the protocol's own writers, parses it with OrderBookPage.Read
 * and checks the records that come out. Row must write an order's fields in the feed's order and
 * its one line straight after, and WriteEnd closes the answer before it is read.
 */
using Lunetra.App.orders;
using Lunetra.App.platform.OrderBook;
using Lunetra.Protocol;

namespace Lunetra.App.Tests.orders;

/// <summary>Reading a change-feed answer into the book's records.</summary>
public sealed class OrderBookPageTests
{
    private static void Row(RowWriter w, int id, string name, string address)
    {
        // The ID also forms the order number and the last digit of the phone, so order 2 has
        // "05321112232", and it comes again as the 13th field.
        w.Field(id).Field("2026-12-23 09:15").Field("Kapıda Ödeme").Field("N-" + id).Field(name).Field("0532111223" + id).Field(address)
            .Field("89.80").Field("0").Field("0").Field("").Field("").Field(id).Field("").Field("").EndRow();
        OrderChangeFeed.WriteLine(w, id, 1001, 2);
    }

    // A reseller's customers order again and again; a book of 100,000 orders must not hold her name once per order.
    [Fact]
    public void A_customers_repeated_name_and_address_are_one_text_and_every_field_reads_as_sent()
    {
        var longName = new string('Ş', 300);
        var w = new RowWriter();
        Row(w, 1, "Ayşe Yılmaz", "Moda Cad. 5 Kadıköy/İstanbul, daire 12, kapı kodu 4411");
        Row(w, 2, "Ayşe Yılmaz", "Moda Cad. 5 Kadıköy/İstanbul, daire 12, kapı kodu 4411");
        Row(w, 3, longName, "Başka Sok. 1");
        OrderChangeFeed.WriteEnd(w, 3);

        var page = OrderBookPage.Read(w.ToString(), _ => { });

        Assert.NotNull(page);
        var byId = page.Changed.ToDictionary(o => o.Order.siparisID, o => o.Order);
        Assert.Equal(["1", "2", "3"], byId.Keys.Order());
        // Same compares references, not text: two equal but separate strings would pass Equal and
        // fail here. The 300-character name of order 3 checks that a long text comes through
        // whole.
        Assert.Same(byId["1"].gon_adsoyad, byId["2"].gon_adsoyad);
        Assert.Same(byId["1"].gon_adres, byId["2"].gon_adres);
        Assert.Equal("Ayşe Yılmaz", byId["2"].gon_adsoyad);
        Assert.Equal("Moda Cad. 5 Kadıköy/İstanbul, daire 12, kapı kodu 4411", byId["2"].gon_adres);
        Assert.Equal(longName, byId["3"].gon_adsoyad);
        Assert.Equal("05321112232", byId["2"].gon_tel);
        var lines = PackedLines.Unpack(page.Changed.Single(o => o.Order.siparisID == "2").Lines, "2", t => t);
        Assert.Equal(("1001", "2", "2"), (lines[0].urunID, lines[0].urunAdet, lines[0].siparisID));
    }
}
