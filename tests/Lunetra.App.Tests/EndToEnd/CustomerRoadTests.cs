/*
 * Starts the app headless against an order server fixture and checks its state before and after
 * the start-up lists arrive.
 */
using Lunetra.App.app;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.EndToEnd;

[Collection("app")]
public sealed class CustomerRoadTests
{
    [Fact]
    public async Task A_fresh_start_downloads_the_demo_catalogue_and_lifts_the_loading_overlay()
    {
        await using var server = await OrderServerFixture.StartAsync();
        await using var app = AppHarness.Create(server).Start();

        // Must precede WaitForStartAsync, which returns only once this overlay is gone.
        Assert.True(app.C.yukleniyorpaneli.ActiveSelf, "the loading overlay is up while the lists download");
        await app.WaitForStartAsync();

        // The wait's condition covers products, not campaigns, so these are checked here.
        Assert.NotEmpty(serverdeneme.kampanyalar);
        Assert.Equal("9,90", serverdeneme.kargoFiyati);
        Assert.Equal(0, app.C.gosterilenpanel);
        Assert.True(app.C.ilkgirispaneli.ActiveInHierarchy);
    }
}
