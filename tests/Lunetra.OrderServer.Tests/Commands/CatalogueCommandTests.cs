using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class CatalogueCommandTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    [BackendFact]
    public async Task A_product_off_sale_is_left_out_of_the_list_and_the_list_gets_a_new_version()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var on = new Product(1, 1, 11007, "Krem", "B", "2,00", "1,00", "", "yok", LifetimeDays: 45);
        var other = new Product(2, 1, 11008, "Sabun", "B", "2,00", "1,00", "", "yok");
        await server.Store.ReplaceCatalogueAsync(new Catalogue([on, other], [], [], new ClosingRow("", "0")), CancellationToken.None);
        var before = await server.ListAsync("urunlistesinial");

        await server.Store.ReplaceCatalogueAsync(new Catalogue([on with { OnSale = false }, other], [], [], new ClosingRow("", "0")),
            CancellationToken.None);
        var after = await server.ListAsync("urunlistesinial", before.ETag);

        Assert.Equal("2@1@11008@Sabun@B@2,00@1,00@@yok\n", after.Body);
        Assert.NotEqual(before.ETag, after.ETag);
        var kept = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products[0];
        Assert.Equal((false, 45), (kept.OnSale, kept.LifetimeDays));
    }
}
