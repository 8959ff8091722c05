namespace Lunetra.Protocol;

// The orders for the reseller's books, written alike by the server's export command and the app's "Dışa aktar":
// one row per order line (an order without lines gets one row), these columns, ";" between fields.
public static class OrderExport
{
    private const string IdColumn = "Sipariş ID";
    private const string DateColumn = "Tarih";
    private const string NumberColumn = "Sipariş No";
    private const string CustomerColumn = "Müşteri";
    private const string PhoneColumn = "Telefon";
    private const string AddressColumn = "Adres";
    private const string PaymentColumn = "Ödeme";
    private const string PaidColumn = "Ödendi";
    private const string StatusColumn = "Durum";
    private const string TotalColumn = "Toplam (TL)";
    private const string ProductCodeColumn = "Ürün No";
    private const string ProductColumn = "Ürün";
    private const string QuantityColumn = "Adet";

    public static readonly string[] Columns =
    [
        IdColumn, DateColumn, NumberColumn, CustomerColumn, PhoneColumn, AddressColumn, PaymentColumn, PaidColumn, StatusColumn, TotalColumn,
        ProductCodeColumn, ProductColumn, QuantityColumn,
    ];

    public static string StatusName(string status) => OrderStates.Name(status) ?? status;

    public static string PaidName(bool paid) => paid ? "Evet" : "Hayır";

    // Turkish spreadsheets read a decimal comma as a number.
    public static string Amount(string total) => total.Replace('.', ',');

    // A text that a spreadsheet would run as a formula, or turn into a number, is kept as text. Every column of both
    // exports passes here. A phone number written with spaces or parentheses ("+90 532 111 22 33") stays as it is;
    // a bare signed number ("+1", "-1", "+905321112233") would be read as a number and is kept as text.
    public static string Cell(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0)
        {
            return value;
        }

        var first = value[0];
        var rest = value.AsSpan(1);
        var formula = first is '=' or '@' or '\t' or '\r' or '\n'
            || (first is '+' or '-' && (rest.ContainsAnyExcept(" 0123456789()") || !rest.ContainsAny(" ()")));
        return formula ? "'" + value : value;
    }
}
