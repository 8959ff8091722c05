namespace Lunetra.OrderServer.Storage;

// A registered customer whose last order of a product runs out on DueDate ("yyyy-MM-dd"): the order's day plus the
// product's lifetime times the quantity she ordered.
public sealed record RefillDue(string CustomerId, string CustomerName, string Email, int ProductCode, string ProductName,
    string LastOrderDate, int Quantity, string DueDate);

// A line of a customer's order with the product's name in the catalogue (empty when it is no longer there).
public sealed record CustomerOrderLine(int OrderId, int ProductCode, int Quantity, string Name);

// The lines of one customer's orders, so her device can order them again.
public interface ICustomerOrderLines
{
    Task<IReadOnlyList<CustomerOrderLine>> ListCustomerOrderLinesAsync(string customerId, CancellationToken cancellationToken);
}

// Who is due to order again, and the reminders sent about it.
public interface IRefillStore
{
    // Registered customers with an e-mail whose last order (not cancelled) of a product with a lifetime runs out from
    // `from` to `to` (days, inclusive), soonest first. A customer and a product narrow it to that one pair.
    Task<IReadOnlyList<RefillDue>> ListRefillsDueAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken,
        string? customerId = null, int? productCode = null);

    // The products that have a lifetime: product code and days.
    Task<IReadOnlyList<(int ProductCode, int Days)>> ListLifetimesAsync(CancellationToken cancellationToken);

    Task SetProductLifetimeAsync(int productCode, int? days, CancellationToken cancellationToken);

    // Records the reminder for the customer, product and due date and queues its mail in the same transaction; a
    // reminder recorded before queues nothing.
    Task<bool> RecordReminderAsync(RefillDue due, QueuedMail mail, CancellationToken cancellationToken);
}
