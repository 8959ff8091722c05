using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.records;

namespace Lunetra.App.Tests.catalogue;

/// <summary>Small catalogues put straight into the controller's list, as a parsed answer would leave them.</summary>
internal static class TestCatalogue
{
    public static uruntablosu Product(int id, int kategori, string isim = "", string resim = "") =>
        new(id, kategori, 10000 + id, isim.Length > 0 ? isim : "Ürün " + id.ToString(CultureInfo.InvariantCulture),
            "Açıklama " + id.ToString(CultureInfo.InvariantCulture), "99,90", "79,90", "Stokta", resim);

    /// <summary>n products of the category, ids from first, with products of other categories between them.</summary>
    public static void Fill(int kategori, int n, int first = 1)
    {
        for (var k = 0; k < n; k++)
        {
            serverdeneme.urunler.Add(Product(first + k, kategori));
            serverdeneme.urunler.Add(Product(100_000 + first + k, 0));
        }
    }

    /// <summary>The closing step of a parsed catalogue: the search rows are built and the results panel hides itself.</summary>
    public static void Arrive(Support.AppHarness h)
    {
        h.C.invoke_listele_emri();
        h.Host.Frame();
    }

    public static void Names(params string[] names)
    {
        for (var k = 0; k < names.Length; k++)
        {
            serverdeneme.urunler.Add(Product(k + 1, 1 + (k % 11), names[k]));
        }
    }
}
