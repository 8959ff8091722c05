/*
 * Puts each hostile value into each text column in turn, writes that single order with OrderCsv
 * and parses the csv again, with no server or database involved. TextColumns pairs a column's
 * header with a function that builds the order, line and product carrying the value there. The
 * test then checks the target cell for the leading apostrophe and the rest of the row for harm.
 */
using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Storage;
using nietras.SeparatedValues;

namespace Lunetra.OrderServer.Tests.Export;

// No stored text reaches the reseller's spreadsheet as a formula, whichever column holds it.
public sealed class ExportGuardTests
{
    /// <summary>
    /// Covers the first characters that can make a spreadsheet evaluate a cell: equals, plus,
    /// minus, at, tab and carriage return.
    /// </summary>
    public static readonly TheoryData<string> Hostile = new() { "=1+1", "+1", "-1", "@x", "\tx", "\rx", "+1+cmd|' /C calc'!A0", "-2+3" };

    // Every column that holds stored text, with the order or line that carries the value there.
    private static readonly (string Column, Func<string, (StoredOrder, StoredOrderLine, Product)> Fill)[] TextColumns =
    [
        ("Tarih", v => Fixture(date: v)),
        ("Sipariş No", v => Fixture(number: v)),
        ("Müşteri", v => Fixture(name: v)),
        ("Telefon", v => Fixture(phone: v)),
        ("Adres", v => Fixture(address: v)),
        ("Ödeme", v => Fixture(payment: v)),
        ("Durum", v => Fixture(status: v)),
        ("Toplam (TL)", v => Fixture(total: v)),
        ("Ürün", v => Fixture(product: v)),
    ];

    /// <summary>
    /// Harmless defaults, of which a case replaces one. The line and the product both carry number
    /// 12, which is how the product's name gets into the row.
    /// </summary>
    private static (StoredOrder, StoredOrderLine, Product) Fixture(string date = "2024-03-05 14:20", string number = "G-1", string name = "Elif",
        string phone = "+90 532 111 22 33", string address = "Kadıköy", string payment = "Banka", string status = "0", string total = "10.00",
        string product = "Ruj") =>
        (new StoredOrder(1, date, payment, number, name, phone, address, total, status), new StoredOrderLine(1, 12, 2),
            new Product(1, 1, 12, product, "", "1", "1", "1", "a"));

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_value_in_any_column_of_the_server_export_stays_text(string value)
    {
        // The columns are looped inside one theory case, so the failure messages name the column.
        foreach (var (column, fill) in TextColumns)
        {
            var (order, line, product) = fill(value);
            using var text = new StringWriter();
            await OrderCsv.WriteAsync(text, new[] { order }.ToAsyncEnumerable(), new[] { line }.ToAsyncEnumerable(), OrderCsv.Names([product]));
            using var reader = Sep.Reader(o => o with { Unescape = true }).FromText(text.ToString());
            // Exactly one row: a tab or carriage return in the value must not break the record
            // apart.
            var row = Assert.Single(reader.Enumerate(Cells));
            var cell = row[Array.IndexOf(OrderCsv.Columns, column)];
            // For example "=1+1" must read back as "'=1+1". This holds for the phone column too,
            // where "+1" gets the apostrophe although a full number such as the fixture's does
            // not.
            Assert.True(cell == "'" + value.Replace('.', ','), $"{column}: {cell}");
            // Every other cell is as harmless as the fixture made it; a written phone number stays as it is.
            Assert.All(row, c => Assert.False(c.Length > 0 && c[0] is '=' or '@' or '\t' or '\r', $"{column}: {c}"));
            Assert.Contains(column == "Telefon" ? "'" + value : "+90 532 111 22 33", row);
        }
    }

    private static string[] Cells(SepReader.Row row)
    {
        // Copies the cells out while the row is valid, in file order, so an index from
        // OrderCsv.Columns fits the array.
        var cells = new string[row.ColCount];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = row[i].ToString();
        }

        return cells;
    }
}
