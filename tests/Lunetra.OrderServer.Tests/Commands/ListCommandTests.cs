/*
 * Checks the text, versions and refusals of the three list commands, urunlistesinial,
 * kampanyalarial and reklamlarial. Each test starts its own server on the current backend, and
 * most load the shared Fixture through the store before asking over HTTP, so storage and
 * formatting are tested together. An answer is a run of rows, each ended by a line feed and split
 * into fields by @; RowsOf takes it apart for the demo test here and for the order tests.
 */
using System.Globalization;
using System.Net;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class ListCommandTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// The texts hold what the row format cannot carry as it is: apostrophes, an @ and line breaks,
    /// besides an empty last field. Tests make variants with "with", which leaves this shared
    /// instance unchanged.
    /// </summary>
    private static readonly Catalogue Fixture = new(
        [
            new Product(1, 3, 31001, "Ayşe'nin Bahçesi", "Velmora'nın\nen sevilen@kokusu", "59,90", "49,90", "Stokta", "u31001"),
            new Product(2, 0, 31002, "Kadife Gül", "Açıklama\r\n", "19,90", "9,90", "Yeni", ""),
        ],
        [new Campaign("1", "k1.jpg"), new Campaign("2", "k2.png")],
        [
            new Ad("11", "r1.png", "https://a.example/1"), new Ad("12", "r2.jpg", "https://a.example/2"),
            new Ad("13", "r3.png", "https://a.example/3"), new Ad("14", "r4.png", "https://a.example/4"),
        ],
        new ClosingRow("giris.jpg", "9,90"));

    [BackendFact]
    public async Task Lists_are_rows_ended_by_line_feeds_with_caret_apostrophes_and_no_inner_separators()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(Fixture, CancellationToken.None);

        Assert.Equal(
            "1@3@31001@Ayşe^nin Bahçesi@Velmora^nın en sevilen\uFF20kokusu@59,90@49,90@Stokta@u31001\n" +
            "2@0@31002@Kadife Gül@Açıklama @19,90@9,90@Yeni@\n",
            await server.CommandAsync("urunlistesinial"));
        Assert.Equal("1@k1.jpg\n2@k2.png\n", await server.CommandAsync("kampanyalarial"));
        // Three ad slots in the app: the fourth ad is left out so the closing row stays last.
        Assert.Equal(
            "11@r1.png@https://a.example/1\n12@r2.jpg@https://a.example/2\n13@r3.png@https://a.example/3\n0@giris.jpg@9,90\n",
            await server.CommandAsync("reklamlarial"));
    }

    [BackendFact]
    public async Task Cached_lists_follow_a_catalogue_change()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Both lists are asked for while the store is empty, so an answer kept from here would
        // show up in the checks after the change.
        Assert.Equal("", await server.CommandAsync("urunlistesinial"));
        Assert.Equal("0@@0\n", await server.CommandAsync("reklamlarial"));

        await server.Store.ReplaceCatalogueAsync(Fixture, CancellationToken.None);
        Assert.StartsWith("1@3@31001@", await server.CommandAsync("urunlistesinial"), StringComparison.Ordinal);

        await server.Store.ReplaceCatalogueAsync(Fixture with { Products = [], Ads = [], Closing = new ClosingRow("g.png", "0") }, CancellationToken.None);
        Assert.Equal("", await server.CommandAsync("urunlistesinial"));
        Assert.Equal("0@g.png@0\n", await server.CommandAsync("reklamlarial"));
    }

    [BackendFact]
    public async Task An_unchanged_list_answers_304_without_a_body_to_its_version_and_a_changed_one_in_full()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(Fixture, CancellationToken.None);
        // Keeps each list's first tag for the comparisons after the loop.
        var versions = new Dictionary<string, string>();
        foreach (var command in new[] { "urunlistesinial", "kampanyalarial", "reklamlarial" })
        {
            var full = await server.ListAsync(command);
            Assert.Equal(HttpStatusCode.OK, full.Status);
            // The W/ mark is two characters long, which the slice [2..] below relies on to get the
            // strong form of the same tag.
            Assert.Matches("^W/\"[A-Za-z0-9_-]{22}\"$", full.ETag);
            versions[command] = full.ETag!;

            // Each of these must match: the tag itself, the tag without its weak mark, a list
            // where only the second entry fits, and the star.
            foreach (var ask in new[] { full.ETag!, full.ETag![2..], "\"other\", " + full.ETag, "*" })
            {
                var again = await server.ListAsync(command, ask, acceptEncoding: "br, gzip");
                Assert.True(HttpStatusCode.NotModified == again.Status, command + " with " + ask);
                Assert.Equal(("", full.ETag), (again.Body, again.ETag));
            }

            // A tag that fits nothing must bring the same full answer and the same tag as a
            // request without one.
            var stale = await server.ListAsync(command, "W/\"stale\"");
            Assert.Equal((HttpStatusCode.OK, full.Body, full.ETag), (stale.Status, stale.Body, stale.ETag));
        }

        // If two lists shared a tag, the tag of one could bring a 304 for the other.
        Assert.Equal(3, versions.Values.Distinct().Count());
        // Only the products change, so the old product tag must bring a full answer while the old
        // campaign tag still brings a 304.
        await server.Store.ReplaceCatalogueAsync(Fixture with { Products = [Fixture.Products[1]] }, CancellationToken.None);
        var changed = await server.ListAsync("urunlistesinial", versions["urunlistesinial"]);
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.NotEqual(versions["urunlistesinial"], changed.ETag);
        Assert.StartsWith("2@0@31002@", changed.Body, StringComparison.Ordinal);
        // A list the change left alone keeps its version.
        Assert.Equal(HttpStatusCode.NotModified, (await server.ListAsync("kampanyalarial", versions["kampanyalarial"])).Status);
    }

    /// <summary>
    /// The name has to match whole and in its own case: one cut short and one in capitals are
    /// refused like an empty one.
    /// </summary>
    [BackendTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("urunlistesi")]
    [InlineData("URUNLISTESINIAL")]
    public async Task Unknown_or_missing_command_answers_400_with_an_empty_body(string? command)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Null means a request with no komut field at all, only another field, which is a
        // different case from komut sent empty.
        var (status, body) = command is null
            ? await server.PostAsync(null, ("urunlerid", "1@"))
            : await server.PostAsync(null, ("komut", command));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("", body);
    }

    [BackendFact]
    public async Task A_body_that_is_not_a_form_answers_400()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The JSON names a valid command, so the refusal comes from the kind of body and not from
        // the command.
        using var content = new StringContent("{\"komut\":\"urunlistesinial\"}", System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Client.PostAsync("lunetra.php", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [BackendFact]
    public async Task Demo_catalogue_fills_every_category_with_sections_of_each_kind()
    {
        await using var server = await RunningServer.StartAsync(Backend, demo: true);
        var rows = RowsOf(await server.CommandAsync("urunlistesinial"));
        Assert.All(rows, r => Assert.Equal(9, r.Length));

        // Field 1 is the category. The check below names an empty category before perCategory[c]
        // would throw for it.
        var perCategory = rows.GroupBy(r => int.Parse(r[1], CultureInfo.InvariantCulture)).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(Enumerable.Range(1, 11), c => Assert.True(perCategory.ContainsKey(c), "category " + c + " empty"));
        var sizes = Enumerable.Range(1, 11).Select(c => perCategory[c]).ToList();
        // Each of these sizes must occur at least once among categories 1 to 11. The others are
        // held to 30 to 60 rows, ends included, so a category of 20 would fail.
        foreach (var size in new[] { 11, 12, 13, 25 })
        {
            Assert.Contains(size, sizes);
        }

        Assert.All(sizes.Where(s => s is not (11 or 12 or 13 or 25)), s => Assert.InRange(s, 30, 60));
        // Categories 0 and 12 need only one row each; GetValueOrDefault counts a missing one as 0
        // instead of throwing.
        Assert.True(perCategory.GetValueOrDefault(0) > 0 && perCategory.GetValueOrDefault(12) > 0);

        // Fields 0 and 2, the ID and the product code, must each be unique over the whole
        // catalogue.
        Assert.Equal(rows.Count, rows.Select(r => r[0]).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r[2]).Distinct().Count());
        Assert.Contains(rows, r => r[3].Contains('^', StringComparison.Ordinal) || r[4].Contains('^', StringComparison.Ordinal));
        Assert.Contains(rows, r => r[8].Length <= 3);
        Assert.All(rows, r =>
        {
            // The patterns come first so that Money gets text it can parse. The first price must
            // be strictly higher; equal prices fail.
            Assert.Matches(@"^\d+,\d\d$", r[5]);
            Assert.Matches(@"^\d+,\d\d$", r[6]);
            Assert.True(Money(r[5]) > Money(r[6]), r[3]);
        });

        Assert.Equal(4, RowsOf(await server.CommandAsync("kampanyalarial")).Count);
        var ads = RowsOf(await server.CommandAsync("reklamlarial"));
        Assert.Equal(4, ads.Count);
        Assert.All(ads.Take(3), a => Assert.StartsWith("https://", a[2], StringComparison.Ordinal));
        Assert.Equal("9,90", ads[3][2]);
    }

    /// <summary>
    /// The last row ends with a line feed too, so the split leaves one empty piece, which [..^1]
    /// cuts off: "a@b\nc@d\n" gives two rows. Without the check an unfinished last row would be
    /// dropped unnoticed. An empty answer fails it, so call this only where rows are expected.
    /// </summary>
    internal static List<string[]> RowsOf(string answer)
    {
        Assert.EndsWith("\n", answer, StringComparison.Ordinal);
        return answer.Split('\n')[..^1].Select(r => r.Split('@')).ToList();
    }

    /// <summary>
    /// Reads 59,90 as 59.90 whatever the machine's culture.
    /// </summary>
    private static decimal Money(string text) => decimal.Parse(text.Replace(',', '.'), CultureInfo.InvariantCulture);
}
