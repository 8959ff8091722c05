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

    // The due list's days ahead (yenilemezamani) and the product a reminder names (hatirlat).
    public const string Days = "gun";
    public const string ProductCode = "urunID";
}
