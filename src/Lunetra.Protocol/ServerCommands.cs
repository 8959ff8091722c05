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

    // How long the products that have a lifetime last: rows of product code and days.
    public const string ProductLifetimes = "urunbilgisi";

    // The owner's commands, which need the server key.
    public const string Orders = "siparissorgula";
    public const string OrderLines = "siparisdetaysorgula";
    public const string DeleteOrder = "siparissil";
    public const string SetStatus = "siparisdurum";
    public const string SetPaid = "siparisodeme";
    public const string WaitForOrder = "siparisbekle";
    public const string Summary = "satisozeti";
    public const string OrderChanges = "siparisdegisiklikleri";

    // The customers due to order a product again, and a reminder mailed to one of them.
    public const string RefillsDue = "yenilemezamani";
    public const string Remind = "hatirlat";

    // The owner keeps her catalogue: one product, campaign or ad at a time, prices in bulk, the change records
    // and the undo of one of them.
    public const string SaveProduct = "urunkaydet";
    public const string DeleteProduct = "urunsil";
    public const string SaveCampaign = "kampanyakaydet";
    public const string DeleteCampaign = "kampanyasil";
    public const string SaveAd = "reklamkaydet";
    public const string BulkPrice = "toplufiyat";
    public const string CatalogueChanges = "katalogdegisiklikleri";
    public const string UndoCatalogueChange = "kataloggerial";

    // Every product with its on-sale mark and lifetime, for the owner's catalogue screen.
    public const string CatalogueProducts = "katalogurunleri";

    // Every command that needs the server key, read by the dispatcher before any handling and by the tests.
    public static readonly FrozenSet<string> OwnerOnly = new[]
    {
        Orders, OrderLines, DeleteOrder, SetStatus, SetPaid, WaitForOrder, Summary, OrderChanges, RefillsDue, Remind,
        SaveProduct, DeleteProduct, SaveCampaign, DeleteCampaign, SaveAd, BulkPrice, CatalogueChanges, UndoCatalogueChange,
        CatalogueProducts,
    }.ToFrozenSet(StringComparer.Ordinal);
}
