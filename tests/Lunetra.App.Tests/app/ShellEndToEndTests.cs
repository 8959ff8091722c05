/*
 * Plays two whole journeys, one as a customer and one as the owner, with requests that reach a
 * running server instead of a recording transport. InitializeAsync starts a server for the test,
 * AppHarness is built on it, and WaitForStartAsync has to finish before the menu is used. What the
 * screens show therefore depends on real answers, and waits are conditions with a limit.
 */
using Lunetra.App.app;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;

namespace Lunetra.App.Tests.app;

/// <summary>The shell against the real order server: start-up, role, menu and back key as a person meets them.</summary>
[Collection("app")]
public sealed class ShellEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body.
    /// </summary>
    private OrderServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await OrderServerFixture.StartAsync(mailSink: false);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_customer_starts_browses_through_the_menu_and_backs_out_to_the_exit_question()
    {
        await using var app = AppHarness.Create(_server, quiet: true);
        app.Start();
        Assert.True(app.Host.IsVisible("yukleniyorpaneli"));

        await app.WaitForStartAsync();

        // One post for each of the three lists that start-up asks for.
        Assert.Equal(3, _server.Requests.Count(r => r == "POST /lunetra.php"));
        Assert.True(app.Host.IsVisible("ilkgirispaneli"));
        Assert.True(app.Host.IsVisible("menu_sepetimbuton"));
        Assert.False(app.Host.IsVisible("menu_siparislerbuton"));

        app.Host.Click("hareketebasla");
        app.Host.Advance(0.5f);
        app.Host.Click("menu_katalog_goster");
        app.Host.Click("urun_parfum_goster");
        // The cards appear only some frames after the click, so this runs frames until one exists
        // or the limit is reached.
        await app.Host.RunUntilAsync(() => app.Host.Count("urunkarti") > 0, 20);
        Assert.Equal(2, app.C.gosterilenpanel);

        // Three presses unwind the path: section to catalogue, catalogue to home, home to the exit
        // question.
        app.Host.Key(Key.Escape);
        Assert.True(app.Host.IsVisible("urunpaneliAnaekran"));
        app.Host.Key(Key.Escape);
        Assert.True(app.Host.IsVisible("ilkgirispaneli"));
        app.Host.Key(Key.Escape);
        Assert.True(app.Host.IsVisible("cikispaneli"));
        Assert.Equal(0, app.C.gosterilenpanel);
    }

    [Fact]
    public async Task The_owner_record_turns_the_menu_into_the_order_inbox()
    {
        using var dataDir = new TempFolder();
        // Written before the harness starts, since start-up reads the record and decides the role
        // from it. The closing comma leaves the fifth piece, the customer number, empty.
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), _server.OwnerName + ",sahip@ornek.com," + _server.OwnerCode + ",Dükkan,");
        await using var app = AppHarness.Create(_server, owner: true, dataDir: dataDir.Path, quiet: true);
        app.Start();
        await app.WaitForStartAsync();

        Assert.True(app.Host.IsVisible("ilkgirispaneli"));
        // Says only that a record was found; the role shows in the menu entries below.
        Assert.Equal(1, serverdeneme.giriskontrol);
        Assert.Equal("", app.C.savedmusteriID);
        app.Host.Click("hareketebasla");
        app.Host.Advance(0.5f);
        Assert.True(app.Host.IsVisible("menu_siparislerbuton"));
        Assert.False(app.Host.IsVisible("menu_sepetimbuton"));
    }
}
