/*
 * Tests the two file stores, gidenkutusu for orders waiting to be sent and saklananliste for
 * downloaded lists, by calling them and then looking at the disk. Both find their files through
 * the static path serverdeneme.dosyayolu, which the constructor points at the harness's data
 * folder before each test. The outbox is the single file giden.json; each kept list is a file in
 * the folder k, with its version on the first line and its text below.
 */
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.server;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.app;

/// <summary>The outbox and the kept lists as files: what survives damage and what is refused.</summary>
[Collection("app")]
public sealed class DeviceStoreTests : IDisposable
{
    private readonly string _dir;
    private readonly AppHarness _app;

    // A player for the log lines; the files themselves are the subject.
    public DeviceStoreTests()
    {
        _app = AppHarness.Create(quiet: true);
        _dir = _app.DataDir;
        serverdeneme.dosyayolu = _dir;
    }

    public void Dispose() => _app.Dispose();

    private static gidensiparis Order(string key, string number) =>
        new(key, "2026-12-24 10:00", "Kapıda Ödeme", number, "Ayşe", "59.80", "0532", "Moda", "12@", "1@", "a@example.com");

    [Fact]
    public void The_outbox_keeps_orders_oldest_first_replaces_one_by_its_key_and_goes_when_empty()
    {
        Assert.True(gidenkutusu.ekle(Order("K1", "A1")));
        Assert.True(gidenkutusu.ekle(Order("K2", "A2")));
        // A known key replaces the order where it stands, so K1 keeps its first place instead of
        // moving behind K2.
        Assert.True(gidenkutusu.ekle(Order("K1", "A1-yeni")));
        Assert.Equal(["A1-yeni", "A2"], gidenkutusu.oku().Select(g => g.siparisNo));

        Assert.True(gidenkutusu.cikar("K1"));
        // Removing a key that is not there counts as success and leaves the other orders alone.
        Assert.True(gidenkutusu.cikar("yok"));
        Assert.Equal(["K2"], gidenkutusu.oku().Select(g => g.istekNo));
        Assert.True(gidenkutusu.cikar("K2"));
        Assert.False(File.Exists(Path.Combine(_dir, "giden.json")));
    }

    [Theory]
    [InlineData("not json", "{ bozuk")]
    [InlineData("wrong shape", "{\"istekNo\":\"K1\"}")]
    public void An_outbox_that_does_not_read_is_put_aside_never_deleted(string why, string text)
    {
        File.WriteAllText(Path.Combine(_dir, "giden.json"), text);

        Assert.True(gidenkutusu.oku().Count == 0, why);
        // The damaged file is renamed with its text unchanged, which frees the name giden.json for
        // the next order.
        var aside = Assert.Single(Directory.GetFiles(_dir, "giden.json.*.bozuk"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.True(gidenkutusu.ekle(Order("K3", "A3")));
        Assert.Equal(["K3"], gidenkutusu.oku().Select(g => g.istekNo));
    }

    [Fact]
    public void A_kept_list_reads_back_with_its_version_and_one_past_the_size_limit_does_not()
    {
        saklananliste.yaz(saklananliste.kampanyalar, "W/\"abc\"", "1@k.jpg\n");
        Assert.Equal(new saklananliste.kopya("W/\"abc\"", "1@k.jpg\n"), saklananliste.oku(saklananliste.kampanyalar));

        // The write above has already made the folder k, which FileStream would not create. The
        // version line is valid and SetLength only stretches the file, so its size is the one
        // reason to refuse it.
        using (var fs = new FileStream(Path.Combine(_dir, "k", "urunler.liste"), FileMode.Create))
        {
            fs.Write("\"v\"\n"u8);
            fs.SetLength(saklananliste.enbuyukboyut + 1024);
        }
        Assert.Null(saklananliste.oku(saklananliste.urunler));
    }

    /// <summary>
    /// A version needs its double quotes, with or without W/ in front. A line break inside one
    /// would also upset the file, where the first line alone is the version.
    /// </summary>
    [Theory]
    [InlineData("\"v1\"", true)]
    [InlineData("W/\"Ab-_9\"", true)]
    [InlineData("v1", false)]
    [InlineData("\"a\r\nSet-Cookie: x\"", false)]
    [InlineData("\"ş\"", false)]
    [InlineData("W/", false)]
    public void Only_a_printable_entity_tag_is_kept_and_sent_back(string version, bool kept)
    {
        saklananliste.yaz(saklananliste.reklamlar, version, "0@g.jpg@9,90\n");
        Assert.Equal(kept, saklananliste.oku(saklananliste.reklamlar) is not null);
    }

    [Fact]
    public void Kept_lists_are_not_read_or_written_through_a_link()
    {
        var elsewhere = Directory.CreateTempSubdirectory("lunetra-elsewhere-").FullName;
        try
        {
            // The link has to be made before anything is written, while the name k is still free.
            Directory.CreateSymbolicLink(Path.Combine(_dir, "k"), elsewhere);
            saklananliste.yaz(saklananliste.urunler, "\"v\"", "x\n");
            Assert.Empty(Directory.GetFiles(elsewhere));
            // The content is a well-formed list, so a null result can only come from the link.
            File.WriteAllText(Path.Combine(elsewhere, "urunler.liste"), "\"v\"\nx\n");
            Assert.Null(saklananliste.oku(saklananliste.urunler));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
