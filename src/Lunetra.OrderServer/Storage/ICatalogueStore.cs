namespace Lunetra.OrderServer.Storage;

// A change the owner's device asked for: done with the change record's id (0 when nothing needed to change), or
// refused with the field to blame and a Turkish reason, in which case nothing was written.
public sealed record CatalogueEditResult(long ChangeId, string? Field = null, string? Message = null)
{
    public bool Refused => Field is not null;

    public static CatalogueEditResult Refuse(string field, string message) => new(0, field, message);
}

// A product as urunkaydet sends it; null OnSale and LifetimeDays (with LifetimeGiven false) keep what is stored.
public sealed record ProductSave(Product Product, bool IdGiven, bool? OnSale, bool LifetimeGiven);

// A bulk price change: the products' row ids with their prices before and after, in list order.
public sealed record PriceChange(int Id, int ProductCode, string OldPrice, string NewPrice);

// A product as a bulk price change sees it.
public sealed record PricedProduct(int Id, int CategoryId, int ProductCode, string Name, string Price);

// The prices a bulk change would write, worked out from the products in list order, or why it is refused.
public sealed record PricePlan(IReadOnlyList<PriceChange> Changes, string Subject, CatalogueEditResult? Refusal);

// A bulk change done or refused, with the prices it wrote.
public sealed record PriceChangeResult(CatalogueEditResult Result, IReadOnlyList<PriceChange> Changes);

// A change record as katalogdegisiklikleri lists it; Change is the text of before → after of each changed field.
public sealed record CatalogueChangeRecord(long Id, string ChangedAt, string Device, string Kind, string Subject, string Change, long? UndoneBy);

// The catalogue kept one row at a time: every change and its change record in one transaction.
public interface ICatalogueStore
{
    Task<CatalogueEditResult> SaveProductAsync(ProductSave save, string device, CancellationToken cancellationToken);

    Task<CatalogueEditResult> DeleteProductAsync(int productCode, string device, CancellationToken cancellationToken);

    Task<CatalogueEditResult> SaveCampaignAsync(Campaign campaign, string device, CancellationToken cancellationToken);

    Task<CatalogueEditResult> DeleteCampaignAsync(string id, string device, CancellationToken cancellationToken);

    // Slot 1-3: the ad in that place of the list (added after the others when there are fewer); 0: the closing row,
    // whose picture is the start screen's and whose link is the shipping fee.
    Task<CatalogueEditResult> SaveAdAsync(int slot, string picture, string link, string device, CancellationToken cancellationToken);

    // The products' prices in list order, for a preview.
    Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(CancellationToken cancellationToken);

    // Plans and writes the prices inside one write transaction, from the products as they stand in it (only that
    // category's when one is given, names left empty), so no other change can come between what the plan read and
    // what it writes.
    Task<PriceChangeResult> ChangePricesAsync(int? categoryId, Func<IReadOnlyList<PricedProduct>, PricePlan> plan, string device,
        CancellationToken cancellationToken);

    Task<CatalogueEditResult> UndoCatalogueChangeAsync(long changeId, string device, CancellationToken cancellationToken);

    Task<IReadOnlyList<CatalogueChangeRecord>> ListCatalogueChangesAsync(int limit, CancellationToken cancellationToken);

    // A whole catalogue loaded from the owner's spreadsheet, with one change record saying what it changed.
    Task<long> LoadCatalogueAsync(Catalogue catalogue, string summary, string device, CancellationToken cancellationToken);

    // A picture where the catalogue keeps its pictures in the database; whole or not at all.
    Task StorePictureAsync(string folder, string name, byte[] content, CancellationToken cancellationToken);
}
