/*
 * Runs a real server per test and checks over HTTP what it refuses, then reads the orders or
 * answers back. ClientLimitTests sends forms built by Customer and RunningServer.OrderFields,
 * changing one field or repeating a request until an allowance is spent; Register and the local
 * Report function collect the status codes. ServerFileTests needs no backend choice and looks at
 * start-up failures, file modes and list answers. Rate counts live in the running server, so the
 * order and number of requests inside a test are part of what it proves.
 */
using System.Net;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

// What one client may store and how often: field lengths, NULs, per-address rate limits.
[OnEachDatabase]
public sealed class ClientLimitTests
{
    /// <summary>
    /// A property, not a stored field: the current backend is looked up again each time a test
    /// starts a server.
    /// </summary>
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// A registration the server accepts as it stands, so a test that replaces the name or address
    /// knows which field caused the outcome.
    /// </summary>
    private static (string, string)[] Customer(string name = "Elif Demir", string address = "Kadıköy") =>
        [("musAdSoyad", name), ("musEmail", "elif@example.com"), ("musTelefon", "05321234567"), ("musAdres", address)];

    /// <summary>
    /// The lengths are one past the limit: 201 for 200, 65 for 64, 129 for 128. The two NUL rows
    /// are short, so only the NUL can get them refused.
    /// </summary>
    public static TheoryData<string, string, string> OverLimit => new()
    {
        { "musteriekle", "musAdSoyad", new string('ş', 201) },
        { "musteriekle", "musAdres", "Kadıköy\0" },
        { "siparisekle", "gonAdres", new string('a', 201) },
        { "siparisekle", "gonAdSoyad", "Elif\0Demir" },
        { "siparisekle", "siparisNo", new string('N', 65) },
        { "hesapsil", "musteriID", new string('A', 129) },
    };

    /// <summary>
    /// The form is valid except for the one field under test, and the refusal must have the shape
    /// the command's client expects.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(OverLimit))]
    public async Task A_field_over_its_limit_or_holding_a_NUL_is_refused_as_the_command_refuses_and_nothing_is_stored(string command, string field, string value)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        (string, string)[] fields = command switch
        {
            "musteriekle" => Customer(),
            "siparisekle" => RunningServer.OrderFields("L1"),
            _ => [("musteriID", "x")],
        };
        // The valid value is taken out before the bad one is added, so the field is sent once and
        // the server cannot pick the good copy.
        fields = [("komut", command), .. fields.Where(f => f.Item1 != field), (field, value)];
        // A registration is refused with 400 and an empty body, the other commands with 200 and
        // "0". A 65-character siparisNo therefore gives 200 "0", while gonAdSoyad with a NUL gives
        // 400 although its command is siparisekle.
        var (status, body) = await server.PostAsync(null, fields);
        // The form reader itself already refuses some NULs as a malformed form (400).
        Assert.True(command == "musteriekle" || value.Contains('\0', StringComparison.Ordinal)
            ? (status, body) == (HttpStatusCode.BadRequest, "")
            : (status, body) == (HttpStatusCode.OK, "0"), $"{command} {field}: {status} \"{body}\"");
        // The owner's query answers "0" when there is no order to list.
        Assert.Equal("0", await server.OwnerCommandAsync("siparissorgula"));
    }

    /// <summary>
    /// Uses letters that take two bytes each in UTF-8: 200 of them are 400 bytes, so a limit
    /// counted in bytes would fail here.
    /// </summary>
    [BackendFact]
    public async Task Fields_at_their_limit_are_stored_whole()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var name = new string('ğ', 200);
        // Success is a 32-character customer number; a refused registration has an empty body, so
        // its length would be 0.
        Assert.Equal(32, (await server.CommandAsync("musteriekle", Customer(name, new string('ü', 200)))).Length);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("L2", name: name, address: new string('ı', 200))));
        var row = Assert.Single(ListCommandTests.RowsOf(await server.OwnerCommandAsync("siparissorgula")));
        // Index 4 of a listed row is the name and index 6 the address; a shortened value would
        // break the comparison.
        Assert.Equal((name, 200), (row[4], row[6].Length));
    }

    [BackendFact]
    public async Task Registrations_past_the_default_limit_of_a_minute_get_429_with_an_empty_body()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Spends the default allowance of 20. The same customer data is sent each time, so
        // repeated registrations are not refused as duplicates.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(32, (await server.CommandAsync("musteriekle", Customer())).Length);
        }

        // The 21st request goes through PostAsync because the status is needed as well as the
        // body.
        var (status, body) = await server.PostAsync(null, [("komut", "musteriekle"), .. Customer()]);
        Assert.Equal((HttpStatusCode.TooManyRequests, ""), (status, body));
        // Other commands have their own allowance.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("R1")));
    }

    [BackendFact]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_allowance_and_elsewhere_the_header_is_ignored()
    {
        // The braces dispose of the first server before the second one starts on the same backend.
        await using (var proxied = await RunningServer.StartAsync(Backend, extraArgs: ["--RateLimits:musteriekle=2", "--Proxy:Trusted=127.0.0.1"]))
        {
            // With a limit of 2, address .5 uses up its allowance and gets 429 on its third
            // request, while .6 starts with a count of its own.
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK],
                await Register(proxied, "203.0.113.5", "203.0.113.5", "203.0.113.5", "203.0.113.6"));
        }

        // No trusted proxy is set here, so three different header values still count as one
        // connecting address and the third request is refused.
        await using var direct = await RunningServer.StartAsync(Backend, extraArgs: ["--RateLimits:musteriekle=2"]);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            await Register(direct, "203.0.113.5", "203.0.113.6", "203.0.113.7"));
    }

    /// <summary>
    /// Sends one registration per address and waits for each answer, so the statuses come back in
    /// the order of the addresses.
    /// </summary>
    private static async Task<List<HttpStatusCode>> Register(RunningServer server, params string[] forwardedFor)
    {
        var statuses = new List<HttpStatusCode>();
        foreach (var client in forwardedFor)
        {
            // A new message each time, because HttpClient does not let one be sent twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "musteriekle"), .. Customer().Select(f => KeyValuePair.Create(f.Item1, f.Item2))]),
            };
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await server.Client.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        return statuses;
    }

    [BackendFact]
    public async Task Ad_reports_have_their_own_limit_and_refuse_overlong_fields()
    {
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--RateLimits:reklam-rapor=3"]);
        // Only the model varies; the other entries stay the same so that its length alone decides
        // between 200 and 400.
        async Task<HttpStatusCode> Report(string model)
        {
            using var content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["entry.365939434"] = "1",
                ["entry.871980991"] = "Gösterim",
                ["entry.390581558"] = model,
                ["entry.1803060028"] = "Turkish, abc",
            });
            using var response = await server.Client.PostAsync("reklam-rapor", content);
            return response.StatusCode;
        }

        // The limit is 3 and the refused report counts too: 200, 400 and 200 use it up, so the
        // fourth gets 429 although its fields are fine.
        Assert.Equal(HttpStatusCode.OK, await Report("Pixel"));
        Assert.Equal(HttpStatusCode.BadRequest, await Report(new string('m', 201)));
        Assert.Equal(HttpStatusCode.OK, await Report("Pixel"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Report("Pixel"));
    }
}

// Settings checked at start; files the server makes and list answers: nothing readable by others, no
// control character on the wire.
public sealed class ServerFileTests
{
    [Theory]
    [InlineData("--RateLimits:musteriekle=çok")]
    [InlineData("--Proxy:Trusted=nginx-kutusu")]
    public async Task A_malformed_limit_or_proxy_setting_stops_the_start(string setting)
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => RunningServer.StartAsync(extraArgs: [setting]));
        // Cuts the name out of the argument, for example "RateLimits:musteriekle" from
        // "--RateLimits:musteriekle=çok", as the message must tell the operator which setting is
        // wrong.
        Assert.Contains(setting[2..setting.IndexOf('=', StringComparison.Ordinal)], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_companions_are_created_0600_in_an_existing_data_folder()
    {
        var dir = RunningServer.NewTempDir();
        // Mode 0755 lets other users enter and list the folder, so the files' own modes have to
        // keep them out.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        await using var server = await RunningServer.StartAsync(dataDir: dir);
        // A write makes SQLite create its -wal file. The modes are read while the server runs,
        // since SQLite normally removes that file when the last connection closes.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("F1")));
        var files = Directory.GetFiles(dir, "lunetra.db*");
        Assert.Contains(Path.Combine(dir, "lunetra.db"), files);
        Assert.Contains(Path.Combine(dir, "lunetra.db-wal"), files);
        foreach (var file in files.Concat(Directory.GetFiles(dir, "*.json")))
        {
            // Compared for equality, so an extra permission bit fails as much as a missing one.
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file + " is " + File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task No_list_answer_carries_a_control_character_even_when_the_database_holds_one()
    {
        await using var server = await RunningServer.StartAsync();
        await server.Store.ReplaceCatalogueAsync(new Catalogue(
            [new Product(1, 2, 301, "Gül\0Suyu\u0001", "sekme\tve\u007fsil\u0085", "9,90", "8,90", "\u001b[31m", "p\u00001")],
            [new Campaign("1\0", "k\u0002.jpg")], [new Ad("1", "r.jpg", "https://example.com/\0")], new ClosingRow("g\0.png", "9,90")),
            CancellationToken.None);
        foreach (var command in new[] { "urunlistesinial", "kampanyalarial", "reklamlarial" })
        {
            var answer = await server.CommandAsync(command);
            // An empty answer would pass the next check without proving anything.
            Assert.True(answer.Length > 0, command);
            // The newline that ends a row is itself a control character, so rows are split on it
            // first and the rest must hold none.
            Assert.DoesNotContain(answer.TrimEnd('\n').Split('\n').SelectMany(r => r), char.IsControl);
        }
    }
}
