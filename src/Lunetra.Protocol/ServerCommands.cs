using System.Collections.Frozen;

namespace Lunetra.Protocol;

// The values of "komut", one per command the order server answers. docs/protocol.md describes each.
public static class ServerCommands
{
    public const string Products = "urunlistesinial";
    public const string Campaigns = "kampanyalarial";
    public const string Ads = "reklamlarial";
    public const string AddOrder = "siparisekle";
    public const string AddCustomer = "musteriekle";
    public const string DeleteCustomer = "hesapsil";
    public const string MyOrders = "siparislerim";

    // The owner's commands, which need the server key.
    public const string Orders = "siparissorgula";
    public const string OrderLines = "siparisdetaysorgula";
    public const string DeleteOrder = "siparissil";
    public const string SetStatus = "siparisdurum";
    public const string SetPaid = "siparisodeme";
    public const string WaitForOrder = "siparisbekle";
    public const string Summary = "satisozeti";
    public const string OrderChanges = "siparisdegisiklikleri";

    // Every command that needs the server key, read by the dispatcher before any handling and by the tests.
    // The owner's catalogue commands belong here too, by their names above, as they are added.
    public static readonly FrozenSet<string> OwnerOnly = new[]
    {
        Orders, OrderLines, DeleteOrder, SetStatus, SetPaid, WaitForOrder, Summary, OrderChanges,
    }.ToFrozenSet(StringComparer.Ordinal);
}
