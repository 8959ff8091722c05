/*
 * Tests siparisdegisiklikleri, by which a client keeps a copy of the order book. It sends the last
 * change number it has as sonSurum and gets the orders changed after it, then a SON row with the
 * number to send next. FeedAsync gives the raw text and PageAsync the same answer read by
 * OrderChangeFeed.Parse, so both forms are checked. RawFeedAsync and Decode look at the compressed
 * bytes of the same feed.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Lunetra.Protocol;

namespace Lunetra.OrderServer.Tests.Commands;

// The owner's order book as the server keeps it: change numbers, the change feed and its pages.
[OnEachDatabase]
public sealed class OrderChangeFeedTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    private static async Task<string> FeedAsync(RunningServer server, long after) =>
        await server.OwnerCommandAsync("siparisdegisiklikleri", ("sonSurum", after.ToString(CultureInfo.InvariantCulture)));

    private static async Task<OrderChangePage> PageAsync(RunningServer server, long after)
    {
        var answer = await FeedAsync(server, after);
        // Parse gives null when the answer is not a complete page. The failure shows at most 200
        // characters of it, and Math.Min keeps the slice inside a shorter answer.
        return OrderChangeFeed.Parse(answer) ?? throw new Xunit.Sdk.XunitException("not a whole change page: " + answer[..Math.Min(200, answer.Length)]);
    }

    [BackendFact]
    public async Task A_first_sync_from_0_has_every_order_with_its_lines_and_later_syncs_only_what_changed()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal("SON@0\n", await FeedAsync(server, 0));
        // Products and quantities are parallel lists: 12@7@ with 2@1@ means two of product 12 and
        // one of product 7, which return as S@1@12@2 and S@1@7@1.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("B-1", "12@7@", "2@1@")));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("B-2", "5@", "3@")));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("B-3", "9@", "4@")));

        var answer = await FeedAsync(server, 0);
        var rows = answer.Split('\n');
        // Each order's described row, its change number, carrier and tracking number, then its lines; the closing row.
        var inbox = ListCommandTests.RowsOf(await server.OwnerCommandAsync("siparissorgula"));
        // Each new order took one number, so orders 1 to 3 carry changes 1 to 3. The @ signs after
        // the number stand before an empty carrier and an empty tracking number.
        Assert.Equal(string.Join('@', inbox[0]) + "@1@@", rows[0]);
        Assert.Equal(["S@1@12@2", "S@1@7@1", string.Join('@', inbox[1]) + "@2@@", "S@2@5@3", string.Join('@', inbox[2]) + "@3@@", "S@3@9@4", "SON@3", ""], rows[1..]);

        var first = await PageAsync(server, 0);
        Assert.False(first.Full);
        Assert.Equal(3, first.Highest);

        // A state move, a payment mark and a deletion: each order once, in the order of the changes, the deleted one as a tombstone.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "3"), ("odendi", "1")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "1")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparissil", ("siparisID", "2")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "3"), ("siparisDurum", "2")));
        var later = await PageAsync(server, first.Highest);
        // Order 3 is paid first and moved last, so it stands at its last change. By first changes
        // the order would be 3, 1, 2.
        Assert.Equal([(1L, false), (2L, true), (3L, false)], later.Changes.Select(c => (c.OrderId, c.Deleted)));
        // Field 8 is the state and field 9 the payment mark. Row can be null, so the deleted order
        // is filtered out before it is read.
        Assert.Equal(["1", "2"], later.Changes.Where(c => !c.Deleted).Select(c => c.Row![8]));
        Assert.Equal("1", later.Changes[2].Row![9]);
        Assert.True(later.Changes.Select(c => c.Change).SequenceEqual(later.Changes.Select(c => c.Change).Order()));
        Assert.True(later.Changes[0].Change > first.Highest);
        Assert.Equal(later.Changes[^1].Change, later.Highest);
        // Only the state of order 1 changed, yet its lines come again: a change carries the whole
        // order.
        Assert.Equal([new OrderChangeLine(12, 2), new OrderChangeLine(7, 1)], later.Changes[0].Lines);
        // The number sent is exclusive. Asking after order 1's change skips that order, and the
        // tombstone of order 2 comes first.
        Assert.Equal("X@2@" + later.Changes[1].Change.ToString(CultureInfo.InvariantCulture), (await FeedAsync(server, later.Changes[0].Change)).Split('\n')[0]);

        // Nothing after the last number: the closing row alone. A device ahead of the store learns the store's number.
        Assert.Equal("SON@" + later.Highest.ToString(CultureInfo.InvariantCulture) + "\n", await FeedAsync(server, later.Highest));
        Assert.Equal("SON@" + later.Highest.ToString(CultureInfo.InvariantCulture) + "\n", await FeedAsync(server, 1_000_000));
        // Setting what is stored already takes no number.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "1")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "3"), ("odendi", "1")));
        // Both repeats answer 1 like a real change, so only the latest number shows that nothing
        // was recorded.
        Assert.Equal(later.Highest, await server.Store.LatestChangeAsync(CancellationToken.None));
    }

    [BackendFact]
    public async Task Pages_hold_500_entries_and_walked_to_the_end_give_every_order_once_in_the_order_of_their_last_change()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        const int orders = 1203;
        // Orders go straight into the store, up to 100 at a time, the last batch having 3. Adds in
        // a batch overlap, so an order's ID need not follow its P- number, and the checks below go
        // by ID.
        for (var start = 0; start < orders; start += 100)
        {
            await Task.WhenAll(Enumerable.Range(start, Math.Min(100, orders - start)).Select(i => server.Store.AddOrderAsync(
                new NewOrder("2024-03-05 14:20", "Banka", "P-" + i.ToString(CultureInfo.InvariantCulture), "Elif Demir", "10.00", "0532", "Kadıköy", "0",
                    [new OrderLine(i, 1 + (i % 3)), new OrderLine(7, 1)]), CancellationToken.None)));
        }

        // These three changes move their orders to the end of the feed instead of adding entries,
        // so the total stays 1203.
        Assert.Equal("1", await server.OwnerCommandAsync("siparissil", ("siparisID", "10")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "5"), ("siparisDurum", "3")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparissil", ("siparisID", "600")));

        var pages = new List<OrderChangePage>();
        var after = 0L;
        do
        {
            pages.Add(await PageAsync(server, after));
            // A full page ends at its own last change, so the next one goes on from there.
            Assert.Equal(pages[^1].Full ? pages[^1].Changes[^1].Change : await server.Store.LatestChangeAsync(CancellationToken.None), pages[^1].Highest);
            // The next page starts after this one's Highest. The limit of 10 pages ends the loop
            // even if Full stayed true; 1203 entries need three.
            after = pages[^1].Highest;
        }
        while (pages[^1].Full && pages.Count < 10);

        // Tombstones count as entries: 500 + 500 + 203 makes 1203 with both deleted orders
        // included.
        Assert.Equal([500, 500, 203], pages.Select(p => p.Changes.Count));
        var all = pages.SelectMany(p => p.Changes).ToList();
        // Pairs each number with the next one over all pages. Strictly smaller also rules out an
        // entry repeated where two pages meet.
        Assert.True(all.Select(c => c.Change).Zip(all.Skip(1).Select(c => c.Change)).All(pair => pair.First < pair.Second), "changes out of order");
        Assert.Equal(orders, all.Select(c => c.OrderId).Distinct().Count());
        Assert.Equal([(10L, true), (5L, false), (600L, true)], all.TakeLast(3).Select(c => (c.OrderId, c.Deleted)));
        // The second from the end is order 5, moved to state 3 between the two deletions.
        Assert.Equal("3", all[^2].Row![8]);

        // The inbox, written as it is read, has the same orders as the book, by ID.
        var inbox = ListCommandTests.RowsOf(await server.OwnerCommandAsync("siparissorgula"));
        var book = all.Where(c => !c.Deleted).OrderBy(c => c.OrderId).Select(c => string.Join('@', c.Row!)).ToList();
        Assert.Equal(book, inbox.Select(r => string.Join('@', r)));
        // The line list has a row per product as order, code and quantity. Dropping empty entries
        // removes the piece after the last line feed.
        var lines = (await server.OwnerCommandAsync("siparisdetaysorgula")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(all.Where(c => !c.Deleted).OrderBy(c => c.OrderId).SelectMany(c => c.Lines.Select(l => $"{c.OrderId}@{l.ProductCode}@{l.Quantity}")), lines);

        // Compressed when the device accepts it, the same rows inside.
        var plain = await FeedAsync(server, 0);
        // A coding without a q value counts as 1, so br wins over gzip at 0.5. With identity no
        // Content-Encoding is expected.
        foreach (var (accept, coding) in new[] { ("gzip", "gzip"), ("gzip;q=0.5, br", "br"), ("identity", null) })
        {
            var (encoding, body) = await RawFeedAsync(server, 0, accept);
            Assert.Equal(coding, encoding);
            Assert.True(coding is null || body.Length < plain.Length / 3, $"{coding}: {body.Length} bytes of {plain.Length}");
            Assert.Equal(plain, Decode(encoding, body));
        }
    }

    /// <summary>
    /// Besides empty and non-numeric text, this covers a sign, a fraction, a leading space and a
    /// number too large for a long.
    /// </summary>
    [BackendTheory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData(" 1")]
    [InlineData("abc")]
    [InlineData("99999999999999999999")]
    public async Task A_malformed_sonSurum_or_a_missing_key_answers_0(string sonSurum)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // With an order stored, a number wrongly accepted by the feed would bring rows instead of
        // 0.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("M-1")));
        Assert.Equal("0", await server.OwnerCommandAsync("siparisdegisiklikleri", ("sonSurum", sonSurum)));
        Assert.Equal("0", await server.OwnerCommandAsync("siparisbekle", ("sonSurum", sonSurum)));
        // Here sonSurum is valid, so the 0 comes from the key: none in this request, a wrong one
        // in the next.
        Assert.Equal("0", await server.CommandAsync("siparisdegisiklikleri", ("sonSurum", "0")));
        Assert.Equal("0", (await server.PostAsync("yanlis-anahtar", ("komut", "siparisdegisiklikleri"), ("sonSurum", "0"))).Body);
    }

    /// <summary>
    /// Builds the owner's request by hand to choose Accept-Encoding and read the body undecoded.
    /// The client must not decompress by itself, as that would also remove the Content-Encoding
    /// header returned here. The coding is null when there is none.
    /// </summary>
    private static async Task<(string? Encoding, byte[] Body)> RawFeedAsync(RunningServer server, long after, string acceptEncoding)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "siparisdegisiklikleri"),
                KeyValuePair.Create("sonSurum", after.ToString(CultureInfo.InvariantCulture))]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.ServerKey);
        request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        using var response = await server.Client.SendAsync(request);
        return (response.Content.Headers.ContentEncoding.SingleOrDefault(), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Any coding other than gzip or br, null included, is read as plain UTF-8.
    /// </summary>
    private static string Decode(string? encoding, byte[] body)
    {
        using Stream input = encoding switch
        {
            "gzip" => new GZipStream(new MemoryStream(body), CompressionMode.Decompress),
            "br" => new BrotliStream(new MemoryStream(body), CompressionMode.Decompress),
            _ => new MemoryStream(body),
        };
        using var reader = new StreamReader(input, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
