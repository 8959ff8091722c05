/*
 * Tests the compression of the three catalogue lists. FetchAsync posts a command with a chosen
 * Accept-Encoding and returns both the bytes received and their decoded form, which Decode
 * produces. The tests compare that decoded form with the plain answer, and the received bytes with
 * the forms cached in CatalogueLists. Lists below ListCompression.MinBytes, and the order query at
 * any tested size, must stay plain.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class CompressedListTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    private static readonly string[] ListCommands = ["urunlistesinial", "kampanyalarial", "reklamlarial"];

    // Every list well over the size where compression starts.
    private static Catalogue Large(string tag) => new(
        Enumerable.Range(1, 60).Select(i => new Product(i, (i % 11) + 1, 40000 + i, tag + " Gül Kokusu " + i.ToString(CultureInfo.InvariantCulture),
            "Velmora'nın yumuşatan bakım ürünü, seri " + i.ToString(CultureInfo.InvariantCulture), "59,90", "49,90", "Stokta",
            "u" + i.ToString(CultureInfo.InvariantCulture))).ToList(),
        Enumerable.Range(1, 120).Select(i => new Campaign(i.ToString(CultureInfo.InvariantCulture), tag + "kampanya" + i.ToString(CultureInfo.InvariantCulture) + ".jpg")).ToList(),
        Enumerable.Range(1, 3).Select(i => new Ad(i.ToString(CultureInfo.InvariantCulture), "r" + i.ToString(CultureInfo.InvariantCulture) + ".png",
            "https://a.example/" + tag + "/" + string.Concat(Enumerable.Repeat("yaz-indirimi-" + i.ToString(CultureInfo.InvariantCulture) + "/", 40)))).ToList(),
        new ClosingRow("giris.jpg", "9,90"));

    /// <summary>
    /// Pairs an Accept-Encoding with the expected Content-Encoding, null meaning plain. At equal
    /// weight br wins, as in gzip, deflate, br; a higher q beats that preference, so gzip at 1 wins
    /// over br at 0.4. A weight of 0 forbids a coding, and * covers just the codings not named, so
    /// gzip;q=0, br;q=0, * leaves plain. A weight that is not a number does not enable its coding.
    /// </summary>
    [BackendTheory]
    [InlineData(null, null)]
    [InlineData("gzip", "gzip")]
    [InlineData("br", "br")]
    [InlineData("gzip, deflate, br", "br")]
    [InlineData("GZIP;Q=0.5", "gzip")]
    [InlineData("x-gzip", "gzip")]
    [InlineData("br;q=0, gzip", "gzip")]
    [InlineData("gzip;q=1, br;q=0.4", "gzip")]
    [InlineData("gzip;q=0", null)]
    [InlineData("gzip;q=0, br;q=0, *", null)]
    [InlineData("*", "br")]
    [InlineData("*;q=0", null)]
    [InlineData("identity", null)]
    [InlineData("deflate, compress, zstd", null)]
    [InlineData("gzip;q=zwei", null)]
    public async Task Each_list_decodes_to_the_plain_answer_in_the_encoding_the_client_accepts(string? acceptEncoding, string? expected)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(Large("a"), CancellationToken.None);

        foreach (var command in ListCommands)
        {
            // The answer without an Accept-Encoding header is the reference for the comparison
            // below.
            var plain = await FetchAsync(server, command, null);
            Assert.Null(plain.Encoding);
            // A list under the threshold would be sent plain whatever the header said, and the
            // cases that expect null would prove nothing.
            Assert.True(plain.Body.Length > ListCompression.MinBytes, command + " fixture too small");

            var answer = await FetchAsync(server, command, acceptEncoding);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            Assert.Equal(expected, answer.Encoding);
            // Expected on plain answers too, because another header would have changed the bytes,
            // and a shared cache must know that.
            Assert.Contains("Accept-Encoding", answer.Vary);
            if (expected is not null)
            {
                Assert.True(answer.Wire.Length < plain.Body.Length, command + " not smaller compressed");
            }

            Assert.Equal(plain.Body, answer.Body);
        }
    }

    [BackendFact]
    public async Task Small_lists_stay_plain_even_when_gzip_is_accepted()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(new Catalogue([], [new Campaign("1", "k1.jpg")], [], new ClosingRow("g.jpg", "9,90")), CancellationToken.None);

        var campaigns = await FetchAsync(server, "kampanyalarial", "gzip, br");
        Assert.Null(campaigns.Encoding);
        // A list this small is the same for every Accept-Encoding, so the answer does not name the
        // header in Vary.
        Assert.Empty(campaigns.Vary);
        Assert.Equal("1@k1.jpg\n"u8.ToArray(), campaigns.Wire);
    }

    [BackendFact]
    public async Task Compressed_forms_are_built_once_per_catalogue_and_follow_a_change()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var lists = server.Host.App.Services.GetRequiredService<CatalogueLists>();
        await server.Store.ReplaceCatalogueAsync(Large("a"), CancellationToken.None);

        var before = await FetchAsync(server, "urunlistesinial", "gzip");
        var first = await lists.GetAsync();
        // The same instance on a second call shows that the lists were not rebuilt in between.
        Assert.Same(first, await lists.GetAsync());
        // The bytes sent are those of the cached gzip form, not of a separate compression for the
        // request.
        Assert.Equal(first.Products.Gzip, before.Wire);

        // Replacing the catalogue must also replace the cached plain, gzip and br forms. One left
        // behind would decode to the old text and differ from the others.
        await server.Store.ReplaceCatalogueAsync(Large("b"), CancellationToken.None);
        foreach (var command in ListCommands)
        {
            var plain = await FetchAsync(server, command, null);
            foreach (var encoding in new[] { "gzip", "br" })
            {
                var after = await FetchAsync(server, command, encoding);
                Assert.Equal(encoding, after.Encoding);
                Assert.Equal(plain.Body, after.Body);
            }
        }

        // Equal forms could all be stale together, so the new tag is looked for in the text
        // itself.
        Assert.Contains("b Gül Kokusu 1@", System.Text.Encoding.UTF8.GetString((await FetchAsync(server, "urunlistesinial", "br")).Body), StringComparison.Ordinal);
        Assert.NotEqual(before.Wire, (await FetchAsync(server, "urunlistesinial", "gzip")).Wire);
    }

    [BackendFact]
    public async Task Other_commands_are_never_compressed()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The default order limit has to let these 40 through, since each must be answered 1.
        for (var i = 0; i < 40; i++)
        {
            Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("NO-" + i.ToString(CultureInfo.InvariantCulture))));
        }

        // Forty orders make an answer well over the list threshold.
        var orders = await FetchAsync(server, "siparissorgula", "gzip, br", server.ServerKey);
        // Shows that size is not the reason why the answer stays plain.
        Assert.True(orders.Body.Length > ListCompression.MinBytes);
        Assert.Null(orders.Encoding);
        Assert.StartsWith("1@", System.Text.Encoding.UTF8.GetString(orders.Body), StringComparison.Ordinal);
    }

    /// <summary>
    /// Wire holds the bytes as received and Body the decoded ones; for a plain answer they are the
    /// same array. Record equality compares arrays by reference, so the tests compare these members
    /// one by one.
    /// </summary>
    private sealed record Fetched(HttpStatusCode Status, string? Encoding, string[] Vary, byte[] Wire, byte[] Body);

    private static async Task<Fetched> FetchAsync(RunningServer server, string command, string? acceptEncoding, string? key = null)
    {
        // The test client does not decompress by itself, so the bytes on the wire are seen as sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", command)]),
        };
        if (acceptEncoding is not null)
        {
            // Added without validation so that odd or malformed values, such as gzip;q=zwei, reach
            // the server as written.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }

        if (key is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
        }

        using var response = await server.Client.SendAsync(request);
        var wire = await response.Content.ReadAsByteArrayAsync();
        // For a compressed answer the length must be that of the compressed bytes, not of the
        // plain list.
        Assert.Equal(wire.Length, response.Content.Headers.ContentLength);
        // Turns a missing header into a single null, so no coding gives null and gzip gives gzip,
        // while two codings fail the assertion.
        var encoding = Assert.Single(response.Content.Headers.ContentEncoding.DefaultIfEmpty(null!).ToList());
        var vary = response.Headers.Vary.ToArray();
        return new Fetched(response.StatusCode, encoding, vary, wire, Decode(wire, encoding));
    }

    /// <summary>
    /// Returns plain bytes untouched and unpacks gzip or br to the end. Another coding throws, so a
    /// wrong answer cannot pass as plain.
    /// </summary>
    private static byte[] Decode(byte[] wire, string? encoding)
    {
        if (encoding is null)
        {
            return wire;
        }

        using var input = new MemoryStream(wire);
        using Stream decoder = encoding switch
        {
            "gzip" => new GZipStream(input, CompressionMode.Decompress),
            "br" => new BrotliStream(input, CompressionMode.Decompress),
            _ => throw new InvalidOperationException("unexpected Content-Encoding " + encoding),
        };
        using var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }
}
