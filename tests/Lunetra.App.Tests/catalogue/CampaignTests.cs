/*
 * Checks how the campaign gallery opens, against a loopback server used for both commands and
 * pictures. The first call to kampanyalar_goster shows the loading overlay and opens the panel
 * after a delay, which the tests step through with Advance; once the items exist, a later call
 * opens the panel at once and reuses them. The other cases cover an empty list and a missing
 * connection. Campaigns are added straight to the static list, not fetched.
 */
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.catalogue;

/// <summary>The campaign gallery: opened after a short delay the first time, built once, pictures by their own names.</summary>
[Collection("app")]
public sealed class CampaignTests : IAsyncLifetime
{
    private AnswerServer _server = null!;
    private AppHarness _h = null!;

    public async Task InitializeAsync()
    {
        _server = await AnswerServer.StartAsync();
        _h = AppHarness.Create(settings: new AppSettings { OrderServerUrl = _server.CommandUrl, ImageHost = _server.Root, AdReportUrl = _server.Root + "r" }).Start();
    }

    public async Task DisposeAsync()
    {
        await _h.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_first_opening_waits_a_tenth_of_a_second_builds_once_and_later_openings_are_immediate()
    {
        var picture = PictureCacheTests.Picture(30, 20);
        _server.File("/velmora/img/kampanyalar/kampanya-bahar.jpg", picture);
        serverdeneme.kampanyalar.Add(new kampanyalartablosu("1", "kampanya-bahar.jpg"));
        serverdeneme.kampanyalar.Add(new kampanyalartablosu("2", "abc"));
        // Hidden by hand, so that the overlay seen after the call must come from the call.
        _h.C.yukleniyorpaneli.SetActive(false);

        _h.C.kampanyalar_goster();
        Assert.True(_h.C.yukleniyorpaneli.ActiveSelf);
        Assert.False(_h.C.kampanyalarpaneli.ActiveSelf);
        // 0.12 s steps just past the 0.1 s delay.
        _h.Host.Advance(0.12f);
        Assert.True(_h.C.kampanyalarpaneli.ActiveSelf);
        Assert.False(_h.C.yukleniyorpaneli.ActiveSelf);
        Assert.Equal(3, _h.C.gosterilenpanel);
        Assert.Equal(2, kampanyaListele.kampanyaelemansayisi);
        Assert.Equal(2, _h.Host.Count("kampanyaelemani"));
        // Only the first campaign can add to the byte total: the name of the second has three
        // characters, so nothing is fetched for it and its sprite stays null.
        await _h.Host.RunUntilAsync(() => serverdeneme.toplamboyut == picture.Length);
        Assert.Equal(30, kampanyaListele.kampanyalar[0].GetComponent<Image>()!.Sprite!.Texture.Width);
        Assert.Null(kampanyaListele.kampanyalar[1].GetComponent<Image>()!.Sprite);
        // The name is used unchanged: no ".jpg" added, none for a name of three characters.
        Assert.Equal(1, _server.Count("GET", "/velmora/img/kampanyalar/kampanya-bahar.jpg"));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("abc", StringComparison.Ordinal));
        Assert.True(File.Exists(_h.PathIn("/u/kampanya-bahar.jpg")));

        _h.C.panelleri_kapat();
        // 7 is a marker: the first opening set 3, so a value still at 7 shows that the immediate
        // path leaves gosterilenpanel alone.
        _h.C.gosterilenpanel = 7;
        var items = kampanyaListele.kampanyalar;
        _h.C.kampanyalar_goster();
        Assert.True(_h.C.kampanyalarpaneli.ActiveSelf);
        Assert.Equal(7, _h.C.gosterilenpanel);
        Assert.False(_h.C.IsInvoking(nameof(serverdeneme.invoke_kampanyalar_goster)));
        _h.Host.Frame(2);
        // The same array instance means the items were not built again.
        Assert.Same(items, kampanyaListele.kampanyalar);
        Assert.Equal(2, _h.Host.Count("kampanyaelemani"));
    }

    [Fact]
    public void With_no_campaigns_nothing_opens_and_the_loading_overlay_goes_away()
    {
        _h.C.kampanyalar_goster();
        _h.Host.Advance(0.12f);
        Assert.False(_h.C.kampanyalarpaneli.ActiveSelf);
        Assert.False(_h.C.yukleniyorpaneli.ActiveSelf);
        // Zero means no build of the list is left requested.
        Assert.Equal(0, serverdeneme.kampanyalistele_emri);
    }

    [Fact]
    public void Without_a_connection_the_network_message_shows_and_nothing_opens()
    {
        serverdeneme.kampanyalar.Add(new kampanyalartablosu("1", "kampanya-bahar.jpg"));
        // A campaign is present, so the lost connection alone keeps the gallery shut.
        _h.Host.Platform.Reachability = NetworkReachability.NotReachable;
        _h.C.kampanyalar_goster();
        _h.Host.Advance(0.12f);
        Assert.False(_h.C.kampanyalarpaneli.ActiveSelf);
        Assert.True(_h.C.uyaripaneli.ActiveSelf);
        Assert.Equal("İnternet bağlantınızı kontrol ediniz!", _h.C.uyarimesaj.Text);
        Assert.Equal(0, kampanyaListele.kampanyaelemansayisi);
    }
}
