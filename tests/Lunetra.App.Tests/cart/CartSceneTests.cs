/*
 * Checks the built scene before any customer action: that chosen operations are bound, that
 * objects sit under the parents where they are looked up by name, and that the payment toggles
 * carry the right captions. Each test starts its own app and only reads from it.
 */
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.cart;

[Collection("app")]
public sealed class CartSceneTests
{
    // Every control of the cart, form, profile and order overlays reaches an operation that exists.
    [Fact]
    public void The_screens_bind_only_operations_that_exist()
    {
        using var app = CustomerApp.Start();
        string[] ours = ["gerigit", "musterigiriskontrolu", "mail_dogrulama_butonu", "siparise_devam_buton", "kod_kontrol"];
        // The leading dot and trailing space make the match cover a whole operation name, so a
        // longer name that merely contains one of these does not count.
        Assert.DoesNotContain(app.Scene.Unbound, u => ours.Any(o => u.Contains("." + o + " ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The card is listed twice, as a child of the cart panel and as a parent itself. Its child "0"
    /// is the remove button.
    /// </summary>
    [Theory]
    [InlineData("sepetimpaneli", new[] { "toplamfiyatyazisi", "textKargoFiyati", "siparisNoSepet", "musterigiriskontrolu", "gerigit", "sepeturunkarti" })]
    [InlineData("musterigirispaneli", new[] { "username", "email", "telefon", "adres", "mail_dogrulama_butonu" })]
    [InlineData("musteribilgidetaypaneli", new[] { "savedName", "savedEmail", "savedusertel", "saveduseradres", "hesapkapatmasorusu" })]
    [InlineData("odemesecenekpaneli", new[] { "kapidaodeme", "bankaodeme", "siparise_devam_buton" })]
    [InlineData("siparisgondermesajpaneli", new[] { "siparisgondermesaji", "okresim", "siparisNoMesaj" })]
    [InlineData("maildogrulamapaneli", new[] { "inputno", "kod_kontrol" })]
    [InlineData("sepeturunkarti", new[] { "sirano", "urunid", "siparisurunad", "siparisurunfiyat", "siparisurunadet", "0" })]
    public void Named_objects_are_where_the_app_looks_for_them(string parent, string[] children)
    {
        using var app = CustomerApp.Start();
        // Single fails on a missing parent and also on a duplicated name.
        var p = app.Scene.Root.SelfAndDescendants().Single(o => o.Name == parent);
        Assert.All(children, n => Assert.NotNull(p.Find(n)));
        // Every parent listed, the card included, must start hidden.
        Assert.False(p.ActiveSelf);
    }

    [Fact]
    public void The_payment_toggles_are_labelled_as_the_customer_reads_them()
    {
        using var app = CustomerApp.Start();
        Assert.Equal("Kapıda Ödeme", app.C.kapidaodeme.GameObject.Find("yazi")!.GetComponent<Lunetra.Engine.Ui.Label>()!.Text);
        Assert.Equal("Banka Havalesi", app.C.bankaodeme.GameObject.Find("yazi")!.GetComponent<Lunetra.Engine.Ui.Label>()!.Text);
    }
}
