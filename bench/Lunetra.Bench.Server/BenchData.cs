/*
 * Supplies fixed input for the benchmark: one order as a ready form body, and a generated
 * catalogue whose rows depend on nothing but the count, so runs can be compared.
 */
using System.Globalization;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Bench;

internal static class BenchData
{
    /// <summary>
    /// The order lines decode to products 12 and 7 with quantities 2 and 1. RawSqlite inserts the
    /// same two lines per order, so change both together.
    /// </summary>
    public const string OrderBody =
        "komut=siparisekle&tarih=2024-03-05+14%3A20&odemeSekli=Kap%C4%B1da+%C3%96deme&siparisNo=ED-0305-1&gonAdSoyad=Elif+Demir" +
        "&toplamFiyat=129.70&gonTelefon=05321234567&gonAdres=Atat%C3%BCrk+Cad.+No%3A5+Kad%C4%B1k%C3%B6y&urunlerid=12%407%40&urunleradet=2%401%40&siparisDurum=0";

    public static Catalogue Catalogue(int count)
    {
        // The second value cycles through 1 to 11: i = 10 gives 11, i = 11 gives 1.
        var products = Enumerable.Range(1, count).Select(i => new Product(i, (i % 11) + 1, 10000 + i,
            "Ürün " + i.ToString(CultureInfo.InvariantCulture) + " Velmora'nın seçkisi",
            "Cildi yumuşatan, gün boyu ferahlık veren bakım ürünü; Türkiye'de üretilmiştir.",
            "59,90", "49,90", "Stokta", "u" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        return new Catalogue(products, [new Campaign("1", "k.jpg")], [new Ad("1", "r.png", "https://example.com")], new ClosingRow("g.jpg", "9,90"));
    }
}
