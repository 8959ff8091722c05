namespace Lunetra.Protocol;

// The names of the form fields the app posts and the server reads.
public static class FormFields
{
    public const string Command = "komut";

    // A new order (siparisekle).
    public const string Date = "tarih";
    public const string PaymentMethod = "odemeSekli";
    public const string OrderNumber = "siparisNo";
    public const string SenderName = "gonAdSoyad";
    public const string Total = "toplamFiyat";
    public const string SenderPhone = "gonTelefon";
    public const string SenderAddress = "gonAdres";
    public const string ProductIds = "urunlerid";
    public const string Quantities = "urunleradet";
    public const string RequestKey = "istekNo";

    // A new customer (musteriekle).
    public const string CustomerName = "musAdSoyad";
    public const string CustomerEmail = "musEmail";
    public const string CustomerPhone = "musTelefon";
    public const string CustomerAddress = "musAdres";

    // The customer an order or a request belongs to (siparisekle, hesapsil, siparislerim).
    public const string CustomerId = "musteriID";

    // An order of the owner's commands, and the values they set.
    public const string OrderId = "siparisID";
    public const string Status = "siparisDurum";
    public const string Paid = "odendi";
    public const string LastOrderId = "sonID";

    // The order book: the highest change number a device holds (siparisdegisiklikleri, siparisbekle), the
    // state and payment mark the device shows (siparisdurum, siparisodeme) and the shipment's tracking.
    public const string LastChange = "sonSurum";
    public const string OldStatus = "eskiDurum";
    public const string OldPaid = "eskiOdendi";
    public const string Carrier = "kargoFirma";
    public const string TrackingNumber = "takipNo";

    // A product as the lists give it (urunkaydet, urunsil), with the owner's additions.
    public const string RowId = "id";
    public const string CategoryId = "kategoriID";
    public const string ProductCode = "urunID";
    public const string ProductName = "urunisim";
    public const string ProductDescription = "urunaciklama";
    public const string ListPrice = "urunilkfiyat";
    public const string Price = "urunfiyat";
    public const string ProductState = "urundurum";
    public const string Picture = "resim";
    public const string OnSale = "satista";
    public const string LifetimeDays = "omurGun";

    // A campaign (kampanyakaydet, kampanyasil: id, resim) and an ad or the closing row (reklamkaydet: ID 1-3 or 0).
    public const string AdSlot = "ID";
    public const string TargetLink = "hedeflink";

    // A bulk price change (toplufiyat): which products, by how much, and whether only to preview it.
    public const string Search = "arama";
    public const string Percent = "yuzde";
    public const string Amount = "tutar";
    public const string Preview = "onizleme";

    // With an apply: the digest of the preview it applies (PricePreview); refused when the prices moved since.
    public const string Previewed = "onizlenen";

    // The change record an undo names (kataloggerial).
    public const string ChangeId = "degisiklikID";

    // The due list's days ahead (yenilemezamani).
    public const string Days = "gun";
}
