/*
 * Builds the products, campaigns, ads and closing row of the demo shop. Build walks Categories in
 * order, pairs variant words with kind words into product names, and derives code, prices, state
 * and picture name from the category, the position in it and a running id. Random numbers come
 * from a fixed seed, so repeated calls give equal content. The order of Categories matters: moving
 * an entry or changing how many products it yields shifts the ids and prices of the products after
 * it. DemoPictures later draws files under the picture names set here.
 */
using System.Globalization;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Demo;

// The catalogue a fresh server starts with: every category filled, with sizes that show how the app
// cuts sections of 12 (11, 12, 13, 25 and several between 30 and 60), and a few products in
// categories 0 and 12, which have no button and are found only by search.
public static class DemoCatalogue
{
    /// <summary>
    /// Count is capped by Variants times Kinds, because Build stops when the pairs run out: 6
    /// variants and 2 kinds allow 12 names, so a Count of 13 would still give 12. MinPrice and
    /// MaxPrice are whole amounts, both inclusive, to which Money adds its ending.
    /// </summary>
    public sealed record Category(int Id, string Title, int Count, string[] Variants, string[] Kinds, int MinPrice, int MaxPrice, string Blurb);

    /// <summary>
    /// An Id reaches beyond this list: it goes into the product codes, sets the base hue of the
    /// pictures and picks the silhouette in DemoPictures.DrawShape. Ids must stay unique, since
    /// CategoryOf returns the first match and two categories with one Id would produce the same
    /// codes.
    /// </summary>
    public static readonly IReadOnlyList<Category> Categories =
    [
        new(1, "Dalvi Cilt Bakımı", 34,
            ["Gül Suyu", "Hyalüronik", "C Vitaminli", "Aloe Vera", "Kolajen", "Papatya", "Bambu Özlü", "Yeşil Çay"],
            ["Nemlendirici Krem", "Tonik", "Serum", "Yüz Maskesi", "Göz Çevresi Kremi"], 89, 349,
            "Dalvi serisinin cildi yumuşatan formülü, günün her saatinde ferahlık verir."),
        new(2, "Ev ve Temizlik", 30,
            ["Limon Kokulu", "Lavanta Kokulu", "Okyanus Esintili", "Portakal Çiçekli", "Beyaz Sabun Kokulu", "Çam Ferahlığında"],
            ["Yüzey Temizleyici", "Bulaşık Deterjanı", "Çamaşır Yumuşatıcısı", "Cam Temizleyici", "Sıvı Sabun"], 39, 149,
            "Evinizde parıltı ve taze bir koku bırakır; Velmora'nın çevreye duyarlı temizlik serisinden."),
        new(3, "Parfüm", 48,
            ["Gece Yasemini", "Ayşe'nin Bahçesi", "Ege'nin Esintisi", "Amber Işıltısı", "Kadife Gül", "Beyaz Misk", "Vanilya Düşü", "İstanbul'un Gecesi"],
            ["Eau de Parfum 50 ml", "Eau de Toilette 75 ml", "Vücut Spreyi 100 ml", "Parfüm Seti", "Mini Parfüm 10 ml", "Roll-on Parfüm"], 149, 899,
            "Kalıcı ve zarif bir iz: üst notalarda taze meyveler, kalpte çiçekler, dipte sıcak odunsu notalar."),
        new(4, "Aktif Yaşam", 38,
            ["Omega 3", "Multivitamin", "Magnezyum", "D Vitamini", "Kolajen Takviyesi", "Protein"],
            ["Kapsül 60'lı", "Toz 300 g", "Şase 30'lu", "Efervesan Tablet", "Sıvı Takviye", "Bar 12'li", "Shake"], 79, 459,
            "Aktif yaşamı destekleyen bir takviye; günlük beslenmenize kolayca eklenir."),
        new(5, "Erkek Bakım", 42,
            ["Sedir Ağacı", "Okyanus", "Siyah Biber", "Bergamot", "Deri ve Tütün", "Mentol"],
            ["Tıraş Köpüğü", "Tıraş Sonrası Losyon", "Duş Jeli", "Deodorant", "Sakal Yağı", "Şampuan", "Yüz Yıkama Jeli"], 59, 329,
            "Erkek cildi için ferah ve güçlü bakım; gün boyu temiz bir his bırakır."),
        new(6, "Bebek Bakım", 25,
            ["Papatyalı", "Badem Yağlı", "Pamuk Yumuşaklığında", "Hassas Ciltler İçin", "Kokusuz"],
            ["Bebek Şampuanı", "Bebek Losyonu", "Pişik Kremi", "Islak Mendil", "Bebek Yağı"], 49, 199,
            "Bebeğinizin hassas cildi için göz yakmayan, dermatolojik olarak test edilmiş formül."),
        new(7, "Genel Bakım", 60,
            ["Hindistan Cevizi", "Argan Yağlı", "Shea Yağlı", "Çilek", "Lavanta", "Zeytinyağlı", "Bal ve Süt", "Kiraz Çiçeği", "Okaliptüs", "Şeftali"],
            ["Duş Jeli", "Vücut Losyonu", "Şampuan", "Saç Kremi", "El Kremi", "Vücut Peelingi"], 45, 259,
            "Tüm aile için yumuşak bakım; cildi kurutmadan temizler ve nemlendirir."),
        new(8, "Yüz Makyajı", 44,
            ["Porselen", "Açık Bej", "Doğal Bej", "Buğday", "Bal", "Karamel", "Pembe Işıltı", "Şeftali Tonu", "Bronz", "Mat"],
            ["Fondöten", "Kapatıcı", "Pudra", "Allık", "Aydınlatıcı"], 99, 429,
            "Hafif dokusuyla cilde kolayca yayılır; doğal ve kusursuz bir görünüm sağlar."),
        new(9, "Göz Makyajı", 13,
            ["Siyah", "Kahverengi", "Lacivert", "Dumanlı", "Altın Işıltı"],
            ["Maskara", "Göz Kalemi", "Far Paleti"], 79, 299,
            "Gün boyu akmayan, yoğun renkli formül; bakışlarınıza derinlik katar."),
        new(10, "Dudak Makyajı", 11,
            ["Kiraz Kırmızısı", "Gül Kurusu", "Nude Pembe", "Mercan", "Bordo", "Şeker Pembe"],
            ["Ruj", "Dudak Parlatıcısı"], 69, 249,
            "Nemlendirici bakım yağlarıyla zenginleştirilmiş, kadifemsi bir renk."),
        new(11, "Tırnak Makyajı", 12,
            ["Kırmızı", "Lila", "Gece Mavisi", "Pudra", "Nane Yeşili", "Şampanya"],
            ["Oje", "Hızlı Kuruyan Oje"], 39, 119,
            "Parlak ve dayanıklı bitiş; tek katta yoğun renk verir."),
        new(0, "Hediye Setleri", 3,
            ["Anneler Günü'ne Özel", "Sevgiliye", "Yılbaşı"],
            ["Hediye Seti"], 299, 799,
            "Sevdiklerinize özenle hazırlanmış bir kutu; yalnızca aramayla bulunur."),
        new(12, "Aksesuar", 3,
            ["Pembe", "Siyah", "Şeffaf"],
            ["Makyaj Çantası", "Fırça Seti", "Makyaj Süngeri"], 59, 249,
            "Makyaj ve bakım rutininizi kolaylaştıran yardımcılar."),
    ];

    private static readonly string[] Notes =
    [
        "Velmora'nın en çok sevilen ürünlerinden.",
        "Günlük kullanıma uygundur.",
        "Türkiye'de üretilmiştir.",
        "Hediye için de harika bir seçim.",
        "Sınırlı sayıda üretilmiştir.",
        "Hayvanlar üzerinde test edilmemiştir.",
        "Kullanıcıların 5 üzerinden 4,8 puan verdiği bir favori.",
    ];

    public static Catalogue Build()
    {
        // Two numbers are drawn per product, price first and markup second; a draw added or
        // removed anywhere changes the prices that follow.
        var random = new Random(20191503);
        var products = new List<Product>();
        var id = 1;
        foreach (var category in Categories)
        {
            // Every variant meets every kind once; consecutive products differ in both.
            var names = new List<string>();
            var variants = category.Variants.Length;
            for (var k = 0; names.Count < category.Count && k < variants * category.Kinds.Length; k++)
            {
                var variant = k % variants;
                // k / variants counts the finished rounds through the variants, and adding variant
                // staggers the kinds. With 8 variants and 5 kinds, k = 0 gives the pair (0, 0), k
                // = 1 gives (1, 1) and k = 8 gives (0, 1). For one variant the rounds 0 to 4 reach
                // five different kinds, so no name comes twice.
                var kind = ((k / variants) + variant) % category.Kinds.Length;
                names.Add(category.Variants[variant] + " " + category.Kinds[kind]);
            }

            for (var i = 0; i < names.Count; i++)
            {
                // Next excludes its upper bound, hence the + 1 that lets MaxPrice itself come up.
                var price = random.Next(category.MinPrice, category.MaxPrice + 1);
                // The markup is 12 to 39 percent, rounded down, but at least 10. A price of 39 at
                // 12 percent gives 4, raised to 10, so the list price is 49; at 39 percent it
                // gives 15 and the list price is 54.
                var listPrice = price + Math.Max(10, price * random.Next(12, 40) / 100);
                // Category 1 starts at 11007, then 11014. The largest category has 60 products, an
                // offset of 420, so codes stay inside the thousand that belongs to their category.
                var code = 10000 + (category.Id * 1000) + ((i + 1) * 7);
                // Every so often a product has no picture; the app then draws its card without one.
                var picture = id % 29 == 0 ? "" : id % 31 == 0 ? "yok" : "u" + code.ToString(CultureInfo.InvariantCulture);
                // Position 0 passes both tests and becomes "Yeni" because 9 is tried first;
                // position 7 is "Sınırlı Stok" and position 9 "Yeni" again.
                var state = i % 9 == 0 ? "Yeni" : i % 7 == 0 ? "Sınırlı Stok" : "Stokta";
                var description = category.Blurb + " " + Notes[(id * 7) % Notes.Length];
                // The picture name goes in without folder or extension; DemoPictures adds ".jpg"
                // when it writes the file.
                products.Add(new Product(id, category.Id, code, names[i], description, Money(listPrice), Money(price), state, picture));
                id++;
            }
        }

        // DemoPictures pairs its banner texts with these rows by position, and the file extension
        // picks the image format, so reordering rows changes which text lands on which picture.
        var campaigns = new List<Campaign>
        {
            new("1", "kampanya-bahar.jpg"),
            new("2", "kampanya-parfum.png"),
            new("3", "kampanya-makyaj.jpg"),
            new("4", "kampanya-kargo.png"),
        };
        var ads = new List<Ad>
        {
            new("101", "reklam-yeni-sezon.png", "https://www.velmora.com.tr/yeni-sezon"),
            new("102", "reklam-girisimci.jpg", "https://www.velmora.com.tr/girisimci-ol"),
            new("103", "reklam-parfum.png", "https://www.velmora.com.tr/parfum"),
        };
        return new Catalogue(products, campaigns, ads, new ClosingRow("giris-ekrani.jpg", "9,90"));
    }

    // Prices as the shop writes them: decimal comma, always ",90".
    private static string Money(int whole) => whole.ToString(CultureInfo.InvariantCulture) + ",90";

    /// <summary>
    /// Gives null for an id that is not in Categories, so callers have to handle that case.
    /// </summary>
    public static Category? CategoryOf(int id) => Categories.FirstOrDefault(c => c.Id == id);
}
