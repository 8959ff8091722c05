namespace Lunetra.App.catalogue.Management;

/// <summary>
/// One product as the owner's screen holds it: the list's fields, whether it is on sale, and its lifetime in days
/// when the device knows it (null: the list does not carry it, so a save leaves the server's value as it is).
/// </summary>
public sealed record ManagedProduct(
    int Code, int Category, string Name, string Description, string ListPrice, string Price, string State, string Picture,
    bool OnSale, string? LifetimeDays)
{
    public static ManagedProduct From(records.uruntablosu p, string? lifetime = null) =>
        new(p.urunID, p.kategoriID, p.urunisim, p.urunaciklama, p.urunilkfiyat, p.urunfiyat, p.urundurum, p.resim, true, lifetime);

    public ProductForm ToForm() => new(
        Code.ToString(System.Globalization.CultureInfo.InvariantCulture), Category.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Name, Description, ListPrice, Price, State, Picture, OnSale, LifetimeDays);
}
