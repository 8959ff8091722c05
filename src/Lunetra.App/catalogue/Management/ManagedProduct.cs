namespace Lunetra.App.catalogue.Management;

/// <summary>One product as the owner's screen holds it: the list's fields, whether it is on sale, its lifetime.</summary>
public sealed record ManagedProduct(
    int Code, int Category, string Name, string Description, string ListPrice, string Price, string State, string Picture,
    bool OnSale, string LifetimeDays)
{
    public static ManagedProduct From(records.uruntablosu p, string lifetime = "") =>
        new(p.urunID, p.kategoriID, p.urunisim, p.urunaciklama, p.urunilkfiyat, p.urunfiyat, p.urundurum, p.resim, true, lifetime);

    public ProductForm ToForm() => new(
        Code.ToString(System.Globalization.CultureInfo.InvariantCulture), Category.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Name, Description, ListPrice, Price, State, Picture, OnSale, LifetimeDays);
}
