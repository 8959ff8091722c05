namespace Lunetra.OrderServer.Storage;

// OnSale false leaves the product out of the product list; LifetimeDays is how long one lasts its user, null for none.
public sealed record Product(
    int Id, int CategoryId, int ProductCode, string Name, string Description,
    string ListPrice, string Price, string State, string Picture, bool OnSale = true, int? LifetimeDays = null);

public sealed record Campaign(string Id, string Picture);

public sealed record Ad(string Id, string Picture, string TargetLink);

// The ad list ends with this row: the start-screen picture and the shipping fee text.
public sealed record ClosingRow(string StartPicture, string ShippingFee);

public sealed record Catalogue(
    IReadOnlyList<Product> Products, IReadOnlyList<Campaign> Campaigns, IReadOnlyList<Ad> Ads, ClosingRow Closing);

public sealed record OrderLine(int ProductCode, int Quantity);

// CustomerId is empty for an order that came without a customer number.
public sealed record NewOrder(
    string Date, string PaymentMethod, string OrderNumber, string CustomerName, string Total,
    string Phone, string Address, string Status, IReadOnlyList<OrderLine> Lines, string CustomerId = "")
{
    // The app's request key (istekNo): a repeat of a stored key stores nothing. Null for clients that send none.
    public string? RequestKey { get; init; }

    // The owner's mail about this order, queued in the order's transaction; null for none.
    public OrderMail? OwnerMail { get; init; }
}

// Repeat: the request key was already stored with order Id, and nothing new was stored.
public sealed record AddedOrder(int Id, bool Repeat);

// StatusAt and PaidAt are UTC round-trip times of the last change, empty when there was none.
// Change is the order's change number (the order book's), Carrier and TrackingNumber its shipment, empty when none.
public sealed record StoredOrder(
    int Id, string Date, string PaymentMethod, string OrderNumber, string CustomerName,
    string Phone, string Address, string Total, string Status,
    bool Paid = false, string StatusAt = "", string PaidAt = "", long Change = 0, string Carrier = "", string TrackingNumber = "");

// What a state change found: the order's number and, when the order carries a customer number whose
// record is still there, that customer's name and e-mail address.
// Refused: the move is not allowed from the stored state, or the device's old state was not the stored one;
// nothing was changed. Carrier and TrackingNumber are the order's shipment as it now stands.
public sealed record StatusChange(bool Changed, string OrderNumber, string? CustomerName, string? CustomerEmail)
{
    public bool Refused { get; init; }

    // The customer's mail about the change was queued with it.
    public bool MailQueued { get; init; }

    public string Carrier { get; init; } = "";

    public string TrackingNumber { get; init; } = "";
}

// A state move as the owner's device asks for it. OldStatus is the state the device shows (null: not sent);
// Carrier and TrackingNumber (null: not sent) go with a move to "2".
public sealed record StatusMove(int OrderId, string Status, string? OldStatus = null, string? Carrier = null, string? TrackingNumber = null);

public enum PaidChange
{
    NoSuchOrder,
    Set,
    // The device's old mark was not the stored one; nothing was changed.
    Refused,
}

// One row of a change feed page as the database gives it: the store's highest change number with every row;
// then, unless the page is empty (Change 0), the entry's change number and order, and one of the order's lines
// (null for an order without lines). Order is null for a deleted order.
public sealed record OrderChangeRow(long Highest, long Change, int OrderId, StoredOrder? Order, OrderLine? Line);

public sealed record StoredOrderLine(int OrderId, int ProductCode, int Quantity);

public sealed record NewCustomer(string Id, string Name, string Email, string Phone, string Address);

public sealed record AdReport(string AdId, string Kind, string DeviceModel, string DeviceInfo);

public sealed record AdReportSummary(string AdId, long Showings, long Taps);

// The reseller's figures. Money is in kuruş (hundredths of a lira), summed exactly by the database.
public sealed record SalesDay(string Day, long Orders, long Kurus);

public sealed record SalesPeriod(long Orders, long Kurus);

public sealed record ProductSales(int ProductCode, string Name, long Quantity);

public sealed record PaymentSales(string PaymentMethod, long Orders, long Kurus);

public sealed record StatusCount(string Status, long Orders);

public sealed record AdResults(string AdId, long Showings7, long Taps7, long Showings30, long Taps30);

public sealed record SalesSummary(
    IReadOnlyList<SalesDay> Days, SalesPeriod ThisWeek, SalesPeriod LastWeek, IReadOnlyList<ProductSales> TopProducts,
    IReadOnlyList<PaymentSales> Payments, IReadOnlyList<StatusCount> Statuses, IReadOnlyList<AdResults> Ads);
