/*
 * Holds catalogue, campaign, ad, cart and order data as rows whose fields can't be reassigned, so
 * a change is made by building a new object: durumla and odemeyle do that for an order, kopya for
 * a product. The types are ordinary classes with no equality of their own, so two rows with equal
 * values still differ under ==. Prices, quantities and totals are text and need parsing before
 * arithmetic. Constructors store what they get without checks, so a null or malformed string
 * surfaces only where it is read. PackedLines turns products into compact text and back.
 */
namespace Lunetra.App.records;

// Plain records: public fields set once by the all-fields constructor and never changed.

public class uruntablosu
{
    public readonly int id;
    public readonly int kategoriID;
    public readonly int urunID;
    public readonly string urunisim;
    public readonly string urunaciklama;
    public readonly string urunilkfiyat;
    public readonly string urunfiyat;
    public readonly string urundurum;
    public readonly string resim;

    /// <summary>
    /// Three ints and then six strings sit side by side, so two swapped arguments of the same type
    /// still compile. A new field has to be added here and in kopya, which passes the values by
    /// position.
    /// </summary>
    public uruntablosu(int newid, int newkategoriID, int newurunID, string newurunisim, string newurunaciklama,
        string newurunilkfiyat, string newurunfiyat, string newurundurum, string newresim)
    {
        id = newid;
        kategoriID = newkategoriID;
        urunID = newurunID;
        urunisim = newurunisim;
        urunaciklama = newurunaciklama;
        urunilkfiyat = newurunilkfiyat;
        urunfiyat = newurunfiyat;
        urundurum = newurundurum;
        resim = newresim;
    }

    /// <summary>A new record carrying the same nine values.</summary>
    public uruntablosu kopya() =>
        new(id, kategoriID, urunID, urunisim, urunaciklama, urunilkfiyat, urunfiyat, urundurum, resim);
}

public class kampanyalartablosu
{
    public readonly string id;
    public readonly string resim;

    public kampanyalartablosu(string newid, string newresim)
    {
        id = newid;
        resim = newresim;
    }
}

public class reklamlarTablosu
{
    public readonly string ID;
    public readonly string resim;
    public readonly string hedeflink;

    public reklamlarTablosu(string newID, string newresim, string newhedeflink)
    {
        ID = newID;
        resim = newresim;
        hedeflink = newhedeflink;
    }
}

public class bulunanlartablosu
{
    public readonly int kategoriID;
    public readonly int urunID;
    public readonly string urunisim;

    public bulunanlartablosu(int newkategoriID, int newurunID, string newurunisim)
    {
        kategoriID = newkategoriID;
        urunID = newurunID;
        urunisim = newurunisim;
    }
}

/// <summary>
/// The line total is handed in rather than worked out from price and quantity, so whoever builds
/// the row keeps the three consistent. The product code is an int here but text in products:
/// matching 42 against "42" needs a conversion first.
/// </summary>
public class sepeturunlertablosu
{
    public readonly int urunid;
    public readonly string urunisim;
    public readonly string urunfiyat;
    public readonly string urunadet;
    public readonly string uruntoplamfiyat;

    public sepeturunlertablosu(int newurunid, string newurunisim, string newurunfiyat, string newurunadet, string newuruntoplamfiyat)
    {
        urunid = newurunid;
        urunisim = newurunisim;
        urunfiyat = newurunfiyat;
        urunadet = newurunadet;
        uruntoplamfiyat = newuruntoplamfiyat;
    }
}

/// <summary>
/// One product line of an order. PackedLines.Pack writes just the code and the quantity, so Unpack
/// is given the order's ID and repeats it on every line: "42@3" with order "7" becomes siparisID
/// "7", urunID "42", urunAdet "3".
/// </summary>
public class products
{
    public readonly string siparisID;
    public readonly string urunID;
    public readonly string urunAdet;

    public products(string newsiparisID, string newurunID, string newurunAdet)
    {
        siparisID = newsiparisID;
        urunID = newurunID;
        urunAdet = newurunAdet;
    }
}

public class siparislertablosu
{
    public readonly string siparisID;
    public readonly string siparis_tarih;
    public readonly string odemeSekli;
    public readonly string siparis_no;
    public readonly string gon_adsoyad;
    public readonly string gon_tel;
    public readonly string gon_adres;
    public readonly string siparis_toplam;
    /// <summary>
    /// Read-only covers the reference, not the contents: durumla and odemeyle hand this same list
    /// to the new order, so adding or removing a line through one of them shows in the others.
    /// </summary>
    public readonly List<products> productlist;
    public readonly string siparisDurum;

    /// <summary>"1" when the owner marked the order paid, else "0"; "0" from a server that keeps no marks.</summary>
    public readonly string odendi;

    /// <summary>Times of the last state change and the last payment mark ("yyyy-MM-dd HH:mm"), empty when never.</summary>
    public readonly string durum_zamani;
    /// <summary>
    /// Kept apart from durum_zamani so that each mark has its own time: durumla replaces the
    /// state's time and carries this one over, odemeyle does the reverse.
    /// </summary>
    public readonly string odeme_zamani;

    /// <summary>
    /// For callers with no payment data: it forwards to the full constructor with mark "0" and two
    /// empty times, so the order reads as unpaid and never changed.
    /// </summary>
    public siparislertablosu(string newsiparisID, string newsiparis_tarih, string newodemeSekli, string newsiparis_no,
        string newgon_adsoyad, string newgon_tel, string newgon_adres, string newsiparis_toplam,
        List<products> newproductlist, string newsiparisDurum)
        : this(newsiparisID, newsiparis_tarih, newodemeSekli, newsiparis_no, newgon_adsoyad, newgon_tel, newgon_adres, newsiparis_toplam,
            newproductlist, newsiparisDurum, "0", "", "")
    {
    }

    /// <summary>
    /// Everything but the line list is a string, so a misplaced argument compiles unnoticed.
    /// durumla and odemeyle call this by position and must follow any change to the order.
    /// </summary>
    public siparislertablosu(string newsiparisID, string newsiparis_tarih, string newodemeSekli, string newsiparis_no,
        string newgon_adsoyad, string newgon_tel, string newgon_adres, string newsiparis_toplam,
        List<products> newproductlist, string newsiparisDurum, string newodendi, string newdurum_zamani, string newodeme_zamani)
    {
        odendi = newodendi;
        durum_zamani = newdurum_zamani;
        odeme_zamani = newodeme_zamani;
        siparisID = newsiparisID;
        siparis_tarih = newsiparis_tarih;
        odemeSekli = newodemeSekli;
        siparis_no = newsiparis_no;
        gon_adsoyad = newgon_adsoyad;
        gon_tel = newgon_tel;
        gon_adres = newgon_adres;
        siparis_toplam = newsiparis_toplam;
        productlist = newproductlist;
        siparisDurum = newsiparisDurum;
    }

    /// <summary>The same order in another state, changed at that time; the line list is shared.</summary>
    public siparislertablosu durumla(string durum, string zaman) =>
        new(siparisID, siparis_tarih, odemeSekli, siparis_no, gon_adsoyad, gon_tel, gon_adres, siparis_toplam, productlist, durum, odendi, zaman, odeme_zamani);

    /// <summary>The same order with another payment mark, set at that time.</summary>
    public siparislertablosu odemeyle(string isaret, string zaman) =>
        new(siparisID, siparis_tarih, odemeSekli, siparis_no, gon_adsoyad, gon_tel, gon_adres, siparis_toplam, productlist, siparisDurum, isaret, durum_zamani, zaman);
}

/// <summary>One of the customer's own orders, as the server lists them for her.</summary>
public class musterisiparisi
{
    public readonly string siparis_no;
    public readonly string siparis_tarih;
    public readonly string siparis_toplam;
    public readonly string odemeSekli;
    public readonly string siparisDurum;
    public readonly string odendi;
    public readonly string durum_zamani;
    public readonly string kargoFirma;
    public readonly string takipNo;

    /// <summary>
    /// Carrier and tracking number default to empty text, so a caller without shipping data can
    /// leave them out and readers get "" instead of null.
    /// </summary>
    public musterisiparisi(string newsiparis_no, string newsiparis_tarih, string newsiparis_toplam, string newodemeSekli, string newsiparisDurum,
        string newodendi, string newdurum_zamani, string newkargoFirma = "", string newtakipNo = "")
    {
        siparis_no = newsiparis_no;
        siparis_tarih = newsiparis_tarih;
        siparis_toplam = newsiparis_toplam;
        odemeSekli = newodemeSekli;
        siparisDurum = newsiparisDurum;
        odendi = newodendi;
        durum_zamani = newdurum_zamani;
        kargoFirma = newkargoFirma;
        takipNo = newtakipNo;
    }
}
