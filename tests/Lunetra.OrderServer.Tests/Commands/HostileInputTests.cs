/*
 * Sends input meant to break SQL, the "@" and newline list format, the form reader or the size
 * limit, and checks that the server keeps its data and goes on answering. The payload tests put
 * each string into order and customer fields, then use it as an identifier or command. The last
 * two tests go below the form helpers and build request bodies by hand, for oversized and badly
 * encoded forms.
 */
using System.Net;
using System.Text;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class HostileInputTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// SQL fragments, the list format's own separators, carriage returns, percent signs that look
    /// like escapes, and Turkish letters that must survive unchanged.
    /// </summary>
    public static TheoryData<string> Payloads => new()
    {
        "'; DROP TABLE orders; --",
        "Robert'); DELETE FROM order_lines; --",
        "\" OR 1=1 --",
        "a@b@c",
        "satır\nkırılması",
        "satır\r\niki",
        "\r",
        "@\n@",
        "%00 %2F sıfır",
        "ÇĞİÖŞÜ çğıöşü ’ ^",
    };

    /// <summary>
    /// The order fields that take free text. The date and product fields are left out, so the order
    /// stays valid and is accepted with a payload in all of these.
    /// </summary>
    private static readonly string[] OrderTextFields = ["odemeSekli", "siparisNo", "gonAdSoyad", "toplamFiyat", "gonTelefon", "gonAdres", "siparisDurum"];

    [BackendTheory]
    [MemberData(nameof(Payloads))]
    public async Task Payloads_in_every_order_field_are_stored_and_listed_harmlessly(string payload)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var fields = RunningServer.OrderFields("P1")
            .Select(f => OrderTextFields.Contains(f.Item1) ? (f.Item1, payload) : f).ToArray();
        Assert.Equal("1", await server.CommandAsync("siparisekle", fields));

        var answer = await server.OwnerCommandAsync("siparissorgula");
        // A newline let through from a payload would split the order into more rows, and an "@"
        // would add fields; the single row and its length catch both.
        var row = Assert.Single(ListCommandTests.RowsOf(answer));
        // The nine described fields, then the payment mark and the two change times.
        Assert.Equal(12, row.Length);
        // Expected text comes from the server's own list formatter, so this compares the answer
        // with that rule; the row and field counts do not depend on it.
        var expected = ListText.Field(payload);
        Assert.DoesNotContain('\r', answer);
        // A client's siparisDurum is never kept: a new order is new.
        Assert.Equal(["1", "2024-03-05 14:20", expected, expected, expected, expected, expected, expected, "0", "0", "", ""], row);
        // The detail lines come from the product fields, which kept their valid values.
        Assert.Equal("1@12@2\n1@7@1\n", await server.OwnerCommandAsync("siparisdetaysorgula"));

        // As an order number to delete or as the command itself, the payload does nothing.
        Assert.Equal("0", await server.OwnerCommandAsync("siparissil", ("siparisID", payload)));
        // Sent with the server key, so the 400 is for the unknown command and not for a missing
        // right.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await server.PostAsync(server.ServerKey, ("komut", payload))).Status);
        // The order is still there after the payload was tried as an order number and as a
        // command.
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
    }

    [BackendTheory]
    [MemberData(nameof(Payloads))]
    public async Task Payloads_in_customer_fields_are_stored_as_sent(string payload)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var id = await server.CommandAsync("musteriekle", ("musAdSoyad", payload), ("musEmail", payload), ("musTelefon", payload), ("musAdres", payload));
        Assert.Matches("^[A-Za-z0-9]{32}$", id);
        // The payload is stored in the customer's fields but is not its number, so nothing is
        // deleted; the next line succeeds only because the customer still exists.
        Assert.Equal("0", await server.CommandAsync("hesapsil", ("musteriID", payload)));
        Assert.Equal("1", await server.CommandAsync("hesapsil", ("musteriID", id)));
    }

    [BackendFact]
    public async Task A_body_over_64_KB_gets_a_plain_413_also_when_sent_in_chunks()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // 70 * 1024 is 71,680 characters of one byte each, past the 65,536 of 64 KB.
        var big = "komut=musteriekle&musAdres=" + new string('a', 70 * 1024);

        // This body announces its length in the header, so it can be refused before it is read.
        using var sized = new StringContent(big, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await server.Client.PostAsync("lunetra.php", sized);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);

        using var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php") { Content = chunked };
        // Chunked sending announces no length, so the server has to count while reading; this is a
        // separate path to the same refusal.
        request.Headers.TransferEncodingChunked = true;
        try
        {
            using var chunkedResponse = await server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunkedResponse.StatusCode);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // Under load the server may answer 413 and close while the client is still sending the rest;
            // the client then sees a broken pipe instead of the answer. The body was refused either way.
        }

        // The server is still there afterwards.
        Assert.Equal("", await server.CommandAsync("kampanyalarial"));
    }

    /// <summary>
    /// The rows hold bytes that are not valid UTF-8 (C3 must be followed by a continuation byte,
    /// and 28 is not one), an escape that is not hexadecimal, an encoded NUL, and empty or nameless
    /// pairs.
    /// </summary>
    [BackendTheory]
    [InlineData("komut=siparisekle&gonAdSoyad=%C3%28%FF&urunlerid=%ZZ")]
    [InlineData("komut=siparisekle&gonAdSoyad=a%00b&urunlerid=1@&urunleradet=1@")]
    [InlineData("komut=siparisekle&&&==&urunlerid")]
    public async Task A_broken_form_encoding_is_read_without_harm(string form)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Sent as raw bytes, because FormUrlEncodedContent would escape the percent signs again
        // and the broken encoding would never arrive.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(form));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await server.Client.PostAsync("lunetra.php", content);
        // Either status will do, depending on whether the form reader or the command refuses; what
        // counts is that the answer is not "1", the sign of a stored order, and that the store
        // stays empty.
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest);
        Assert.NotEqual("1", await response.Content.ReadAsStringAsync());
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));
    }
}
