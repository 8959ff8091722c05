using System.Text.RegularExpressions;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The owner's catalogue screen in a real window: the entry in her menu, the product list and its search, the
/// editor refusing a price by name and keeping what she typed, the bulk change's page and the campaigns and ads;
/// each page photographed.
/// </summary>
public sealed partial class CatalogueDeskRoadTests : IDisposable
{
    private readonly LunetraProgram _paths = new();

    public void Dispose() => _paths.Dispose();

    // LUNETRA_SHOTS keeps the pictures in a folder of the tester's choosing; otherwise they go with the test's folder.
    private string Shot(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("LUNETRA_SHOTS") is { Length: > 0 } kept ? kept : _paths.Root, name);

    [WindowFact]
    public async Task The_owner_opens_her_catalogue_searches_it_and_the_editor_names_a_refused_price()
    {
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"));
        await owner.StepAsync("wait 5");
        var m = OwnerLine().Match(owner.Output);
        Assert.True(m.Success, "the server did not print how to become the owner:\n" + owner.Output);
        await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, m.Groups[1].Value, m.Groups[2].Value);
        await owner.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "expect-visible katalog_yonetimi_goster",
            "shot " + Shot("owner-menu-catalogue.png"),
            "click katalog_yonetimi_goster",
            "wait 2",
            "expect-visible katalogyonetimipaneli",
            "shot " + Shot("catalogue-desk-list.png"),
            "type katalog_arama ruj",
            "wait 1",
            "shot " + Shot("catalogue-desk-search.png"),
            "click katalog_urun_duzenle",
            "wait 1",
            "expect-visible katalog_duzenleyici",
            "shot " + Shot("catalogue-desk-editor.png"),
            "drag urun_alanlari 0 -700",
            "wait 0.5",
            "type katalog_urunfiyat 12,3,4",
            "click urunu_kaydet",
            "wait 0.2",
            "expect katalog_mesaj Satış fiyatı: fiyat değil (örnek: 49,90)",
            "expect katalog_urunfiyat 12,3,4",
            "shot " + Shot("catalogue-desk-refused.png"),
            "click toplu_fiyat_goster",
            "wait 0.3",
            "type toplu_kategori 3",
            "type toplu_deger 10",
            "shot " + Shot("catalogue-desk-bulk.png"),
            "click vitrin_goster",
            "wait 0.5",
            "expect-visible kampanya_ekle",
            "shot " + Shot("catalogue-desk-shop.png"),
            "drag vitrin_alanlari 0 -900",
            "wait 0.5",
            "shot " + Shot("catalogue-desk-shop-ads.png"),
            "click katalog_yonetimi_kapat",
            "wait 0.3",
            "expect-hidden katalogyonetimipaneli");
    }

    [GeneratedRegex("ad soyad \"([^\"]+)\", telefon \"([0-9]{6})\"")]
    private static partial Regex OwnerLine();
}
