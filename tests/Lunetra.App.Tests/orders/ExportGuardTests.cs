using Lunetra.App.orders;
using Lunetra.App.records;
using nietras.SeparatedValues;

namespace Lunetra.App.Tests.orders;

/// <summary>Whatever text the server's rows hold, "Dışa aktar" never hands a spreadsheet a formula.</summary>
public sealed class ExportGuardTests
{
    // "@" separates the fields of a row, so no field of the server's rows can start with it; the name from the catalogue can.
    public static readonly TheoryData<string> Hostile = new() { "=1+1", "+1", "-1", "\tx", "\rx", "-2+3+cmd|' /C calc'!A0" };

    [Fact]
    public void A_product_name_starting_with_at_stays_text()
    {
        var katalog = new[] { new uruntablosu(1, 1, 12, "@x", "", "1", "1", "1", "a") };
        using var written = new StringWriter();
        siparisCsv.yaz(written, [string.Join('@', Order)], [string.Join('@', Line)], katalog);
        var file = written.ToString();
        using var reader = Sep.Reader(o => o with { Unescape = true }).FromText(file);
        Assert.Equal("'@x", Assert.Single(reader.Enumerate(Cells))[Array.IndexOf(siparisCsv.sutunlar, "Ürün")]);
    }

    private static readonly string[] Order = ["7", "2024-03-05 14:20", "Banka", "G-1", "Elif", "+90 532 111 22 33", "Kadıköy", "10.00", "0", "1", "", ""];

    private static readonly string[] Line = ["7", "12", "2"];

    // Column of the file → where its value comes from: a field of the order row, of the line row, or the catalogue's name.
    // "Ödendi" is written from a fixed pair of words and holds no server text.
    private static readonly (string Column, int OrderField, int LineField, bool Name)[] Sources =
    [
        ("Sipariş ID", 0, 0, false), ("Tarih", 1, -1, false), ("Sipariş No", 3, -1, false), ("Müşteri", 4, -1, false),
        ("Telefon", 5, -1, false), ("Adres", 6, -1, false), ("Ödeme", 2, -1, false), ("Durum", 8, -1, false),
        ("Toplam (TL)", 7, -1, false), ("Ürün No", -1, 1, false), ("Ürün", -1, -1, true), ("Adet", -1, 2, false),
    ];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_value_in_any_column_of_the_apps_export_stays_text(string value)
    {
        foreach (var (column, orderField, lineField, name) in Sources)
        {
            var order = (string[])Order.Clone();
            var line = (string[])Line.Clone();
            if (orderField >= 0)
            {
                order[orderField] = value;
            }

            if (lineField >= 0)
            {
                line[lineField] = value;
            }

            var katalog = new[] { new uruntablosu(1, 1, 12, name ? value : "Ruj", "", "1", "1", "1", "a") };
            using var written = new StringWriter();
            siparisCsv.yaz(written, [string.Join('@', order)], [string.Join('@', line)], katalog);
            var file = written.ToString();
            using var reader = Sep.Reader(o => o with { Unescape = true }).FromText(file);
            var row = Assert.Single(reader.Enumerate(Cells));
            var cell = row[Array.IndexOf(siparisCsv.sutunlar, column)];
            Assert.True(cell == "'" + value.Replace('.', ','), $"{column}: {cell}");
            Assert.All(row, c => Assert.False(c.Length > 0 && c[0] is '=' or '@' or '\t' or '\r', $"{column}: {c}"));
        }
    }

    private static string[] Cells(SepReader.Row row)
    {
        var cells = new string[row.ColCount];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = row[i].ToString();
        }

        return cells;
    }
}
