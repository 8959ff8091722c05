using System.Globalization;
using System.Text;
using Lunetra.App.records;
using Lunetra.App.server;
using Lunetra.OrderServer.Demo;

/// <summary>
/// Catalogues as the order server sends them: the demo shop's products (Turkish names, series descriptions,
/// decimal-comma prices) repeated under new ids and codes up to the size wanted, encoded by the server itself.
/// </summary>
internal static class ShopText
{
    /// <summary>The records themselves (64-bit: header, three ints, six references) and the list's array.</summary>
    public static long KeptRecordBytes(List<uruntablosu> records) => (80L * records.Count) + 24 + (8L * records.Capacity);

    /// <summary>Bytes of the distinct strings the records hold: 64-bit object header and length, 2 a character, rounded to 8.</summary>
    public static long KeptStringBytes(List<uruntablosu> records)
    {
        var seen = new HashSet<string>(ReferenceEqualityComparer.Instance);
        long bytes = 0;
        foreach (var r in records)
        {
            foreach (var text in new[] { r.urunisim, r.urunaciklama, r.urunilkfiyat, r.urunfiyat, r.urundurum, r.resim })
            {
                if (seen.Add(text))
                {
                    bytes += (22 + (2L * text.Length) + 7) / 8 * 8;
                }
            }
        }
        return bytes;
    }

    public static List<uruntablosu> Products(int n)
    {
        var list = new List<uruntablosu>();
        listeayristirici.urunler(Answer(n, 0), list);
        return list;
    }

    public static string Answer(int rows, int chars, bool distinct = false)
    {
        var demo = DemoCatalogue.Build();
        var products = new List<Lunetra.OrderServer.Storage.Product>();
        var size = 0L;
        for (var id = 1; rows > 0 ? id <= rows : size < chars; id++)
        {
            var p = demo.Products[(id - 1) % demo.Products.Count];
            var round = (id - 1) / demo.Products.Count;
            var name = round == 0 ? p.Name : p.Name + " " + (round + 1).ToString(CultureInfo.InvariantCulture);
            var description = distinct ? p.Description + " Seri no " + id.ToString(CultureInfo.InvariantCulture) + "." : p.Description;
            products.Add(p with { Id = id, ProductCode = 100000 + id, Name = name, Description = description, Picture = p.Picture.Length > 3 ? "u" + (100000 + id).ToString(CultureInfo.InvariantCulture) : p.Picture });
            size += 60 + name.Length + p.Description.Length;
        }
        var body = Lunetra.OrderServer.Commands.CatalogueLists.Encode(demo with { Products = products }).Products.Body;
        return Encoding.UTF8.GetString(body);
    }

    /// <summary>The rows read literally with string.Split, as a yardstick.</summary>
    public static void SplitParse(string answer, List<uruntablosu> into)
    {
        var lines = answer.Split('\n');
        for (var i = 0; i < lines.Length - 1; i++)
        {
            var f = lines[i].Split('@');
            if (f.Length < 9)
            {
                return;
            }
            into.Add(new uruntablosu(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture),
                f[3].Replace('^', '\''), f[4].Replace('^', '\''), f[5], f[6], f[7], f[8]));
        }
    }
}
