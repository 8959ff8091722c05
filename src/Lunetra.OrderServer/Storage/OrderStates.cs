namespace Lunetra.OrderServer.Storage;

// The states an owner can move an order to; "0" is a new order.
public static class OrderStates
{
    public const string New = "0";

    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        [New] = "Yeni",
        ["1"] = "Hazırlanıyor",
        ["2"] = "Kargoya verildi",
        ["3"] = "Teslim edildi",
        ["9"] = "İptal edildi",
    };

    public static bool IsKnown(string status) => Names.ContainsKey(status);

    // The Turkish name the customer reads in her mail.
    public static string NameOf(string status) => Names.GetValueOrDefault(status, status);
}
