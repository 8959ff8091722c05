/*
 * Posts pictures to a running server as the owner would and checks both the answer and what can be
 * fetched afterwards. UploadAsync sends every upload, and each test then asks for the picture by
 * its public address, which shows whether it was kept. The suite runs once per database, and each
 * test starts its own server on the backend of that run. Refusals are rows of data, each with its
 * query, body, expected status and start of the answer.
 */
using System.Net;
using System.Net.Http.Headers;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Pictures;

// The owner's picture upload: kept where the catalogue keeps its pictures (the folder on SQLite, the database on
// PostgreSQL), served at once, and refused whole when it is not a picture the app would show.
[OnEachDatabase]
public sealed class PictureUploadTests
{
    /// <summary>
    /// Looked up at each use, because the value belongs to the test now running; a static field
    /// would hold on to the first one.
    /// </summary>
    private static TestBackend Backend => SuiteBackend.Current;

    private static byte[] Encode(SkiaSharp.SKEncodedImageFormat format, int width = 8, int height = 6)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(new SkiaSharp.SKColor(200, 90, 140));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    private static readonly byte[] Jpeg = Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 64, 48);
    private static readonly byte[] Png = Encode(SkiaSharp.SKEncodedImageFormat.Png);

    private static byte[] JpegClaiming5000By4000()
    {
        var bytes = (byte[])Jpeg.Clone();
        // In a baseline JPEG the frame header is FF C0, two bytes of length and one of precision,
        // so the height stands at offset 5 and the width at 7, both big-endian. Only these numbers
        // change, on a copy, so the shared Jpeg stays intact while the copy claims 20,000,000
        // pixels.
        var sof = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xC0]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 5), 4000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 7), 5000);
        return bytes;
    }

    private static async Task<(HttpStatusCode Status, string Body)> UploadAsync(RunningServer server, string query, byte[] body, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "resim-yukle?" + query) { Content = new ByteArrayContent(body) };
        // As a careful client sends a large body: the server's refusal arrives before the bytes are sent.
        request.Headers.ExpectContinue = true;
        // A null key sends no Authorization header at all, which is a different case from a wrong
        // key.
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }

        using var response = await server.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [BackendFact]
    public async Task An_uploaded_picture_is_served_at_once_and_a_product_may_then_name_it()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal((HttpStatusCode.OK, "1"), await UploadAsync(server, "klasor=urunler&ad=gul-kremi", Jpeg, server.ServerKey));
        Assert.Equal((HttpStatusCode.OK, "1"), await UploadAsync(server, "klasor=kampanyalar&ad=bahar.png", Png, server.ServerKey));
        // A product picture is uploaded without an extension and served with .jpg added, while a
        // campaign picture keeps the name it was given.
        Assert.Equal(Jpeg, await server.Client.GetByteArrayAsync("velmora/img/urunler/gul-kremi.jpg"));
        Assert.Equal(Png, await server.Client.GetByteArrayAsync("velmora/img/kampanyalar/bahar.png"));

        // A second upload of the same name replaces the picture.
        var other = Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 10, 10);
        Assert.Equal((HttpStatusCode.OK, "1"), await UploadAsync(server, "klasor=urunler&ad=gul-kremi", other, server.ServerKey));
        Assert.Equal(other, await server.Client.GetByteArrayAsync("velmora/img/urunler/gul-kremi.jpg"));

        // The product is saved after its picture is uploaded, and the list must then end its row
        // with that picture's name.
        Assert.Equal("1", await server.OwnerCommandAsync("urunkaydet", ("kategoriID", "1"), ("urunID", "5"), ("urunisim", "Gül Kremi"),
            ("urunaciklama", ""), ("urunilkfiyat", "2"), ("urunfiyat", "1"), ("urundurum", ""), ("resim", "gul-kremi")));
        Assert.Equal("1", await server.OwnerCommandAsync("kampanyakaydet", ("id", "7"), ("resim", "bahar.png")));
        Assert.EndsWith("@gul-kremi\n", await server.CommandAsync("urunlistesinial"), StringComparison.Ordinal);
    }

    // The body that is too big is made when the test runs: a data row is serialised element by element at discovery,
    // and an 8 MB array there took the test host to gigabytes.
    public static TheoryData<string, string, byte[]?, HttpStatusCode, string> Refused => new()
    {
        { "too big", "klasor=urunler&ad=agir", null, HttpStatusCode.RequestEntityTooLarge, "0" },
        { "not a picture", "klasor=urunler&ad=metin", "merhaba"u8.ToArray(), HttpStatusCode.BadRequest, "0@resim@" },
        { "a PNG for a product", "klasor=urunler&ad=bahar", Png, HttpStatusCode.BadRequest, "0@resim@" },
        { "a JPEG named .png", "klasor=reklamlar&ad=giris.png", Jpeg, HttpStatusCode.BadRequest, "0@resim@" },
        { "cut short after its header", "klasor=urunler&ad=yarim", Jpeg[..(Jpeg.Length / 2)], HttpStatusCode.BadRequest, "0@resim@" },
        { "more pixels than the app shows", "klasor=urunler&ad=devasa", JpegClaiming5000By4000(), HttpStatusCode.BadRequest, "0@resim@" },
        { "a name leaving the folder", "klasor=urunler&ad=..%2Fgizli", Jpeg, HttpStatusCode.BadRequest, "0@ad@" },
        { "a name with a separator", "klasor=kampanyalar&ad=alt%2Fbahar.png", Png, HttpStatusCode.BadRequest, "0@ad@" },
        { "a name the app takes for none", "klasor=urunler&ad=gul.jpg", Jpeg, HttpStatusCode.BadRequest, "0@ad@" },
        { "a campaign name without its extension", "klasor=kampanyalar&ad=bahar", Png, HttpStatusCode.BadRequest, "0@ad@" },
        { "another folder", "klasor=..&ad=bahar.png", Png, HttpStatusCode.BadRequest, "0@klasor@" },
    };

    [BackendTheory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_picture_is_not_kept_and_the_answer_names_why(string why, string query, byte[]? body, HttpStatusCode status, string answer)
    {
        // A null body stands for 8,388,609 bytes, one more than 8 MiB.
        body ??= new byte[(8 * 1024 * 1024) + 1];
        await using var server = await RunningServer.StartAsync(Backend);
        var (got, text) = await UploadAsync(server, query, body, server.ServerKey);
        // Only the start of the answer is compared, so text may follow the field it names. The
        // row's description goes into the message to tell which case failed.
        Assert.True(got == status && text.StartsWith(answer, StringComparison.Ordinal), $"{why}: {got} {text}");
        // Taken from the query still escaped, so "..%2Fgizli" goes into the address as it was
        // sent.
        var name = query.Split("ad=")[1];
        // All three folders are asked, since a refused picture must not turn up under another
        // folder either.
        foreach (var folder in new[] { "urunler", "kampanyalar", "reklamlar" })
        {
            // A name without a dot gets .jpg, as "agir" becomes agir.jpg; a name with a dot is
            // asked for unchanged.
            using var response = await server.Client.GetAsync($"velmora/img/{folder}/{name}" + (name.Contains('.', StringComparison.Ordinal) ? "" : ".jpg"));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, why + ": kept in " + folder);
        }
    }

    [BackendFact]
    public async Task Without_the_owner_key_nothing_is_kept()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal((HttpStatusCode.Unauthorized, "0"), await UploadAsync(server, "klasor=urunler&ad=gul-kremi", Jpeg, null));
        Assert.Equal((HttpStatusCode.Unauthorized, "0"), await UploadAsync(server, "klasor=urunler&ad=gul-kremi", Jpeg, "yanlis"));
        // Asked once after both attempts, so it covers the missing key and the wrong one.
        using var response = await server.Client.GetAsync("velmora/img/urunler/gul-kremi.jpg");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
