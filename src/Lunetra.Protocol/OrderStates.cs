namespace Lunetra.Protocol;

// The states an owner moves an order through ("0" is a new order) and their Turkish names.
public static class OrderStates
{
    public const string New = "0";
    public const string Preparing = "1";
    public const string Shipped = "2";
    public const string Delivered = "3";
    public const string Cancelled = "9";

    public static bool IsKnown(string status) => Name(status) is not null;

    // Orders move forward only, 0 → 1 → 2 → 3, and may be cancelled until they are delivered. A move to the state
    // the order already has is no move.
    public static bool CanMove(string from, string to) =>
        IsKnown(from) && IsKnown(to) && from != to
        && (to == Cancelled ? from is New or Preparing or Shipped : from != Cancelled && string.CompareOrdinal(from, to) < 0);

    // The short name the owner's screens, the customer's list and the export show; null for an unknown state.
    public static string? Name(string status) => status switch
    {
        New => "Yeni",
        Preparing => "Hazırlanıyor",
        Shipped => "Kargoda",
        Delivered => "Teslim edildi",
        Cancelled => "İptal",
        _ => null,
    };

    // The words of the customer's mail ("… siparişinizin durumu: Kargoya verildi").
    public static string MailName(string status) => status switch
    {
        Shipped => "Kargoya verildi",
        Cancelled => "İptal edildi",
        _ => Name(status) ?? status,
    };
}
