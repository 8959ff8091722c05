/*
 * Checks how ClientRateLimits counts requests per client address and command, with a
 * FakeTimeProvider as the clock so that a minute passes without waiting. Each test builds its
 * limits through Settings, which passes key/value pairs through the server's own options loader,
 * and calls Allows with a context from Client that carries just a remote address. The answers of
 * Allows, the Tracked count and the captured log lines are what the tests judge.
 */
using System.Globalization;
using System.Net;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Security;
using Lunetra.OrderServer.Tests.MailSink;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Lunetra.OrderServer.Tests.Security;

// The per-address minute on the server's clock: counted when requests come, nothing ticking in between.
public sealed class ClientRateLimitsTests
{
    [Fact]
    public void A_clients_minute_starts_with_its_first_request_and_once_over_admits_again_and_is_forgotten()
    {
        var clock = new FakeTimeProvider();
        var limits = new ClientRateLimits(Settings(("RateLimits:musteriekle", "2")), clock);
        var elif = Client("203.0.113.5");
        var ayse = Client("203.0.113.6");

        // The limit is 2, so the third request is refused. Ayse's address and Elif's other command
        // have counts of their own and are still admitted.
        Assert.Equal([true, true, false], [limits.Allows(elif, "musteriekle"), limits.Allows(elif, "musteriekle"), limits.Allows(elif, "musteriekle")]);
        Assert.True(limits.Allows(ayse, "musteriekle"));
        Assert.True(limits.Allows(elif, "siparisekle"));

        // The minute runs from Elif's first request at 0 s: refused at 59 s, admitted at 60 s. The
        // refused request at 59 s does not push the end of the minute back.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(limits.Allows(elif, "musteriekle"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limits.Allows(elif, "musteriekle"));

        // Two quiet minutes later only the address that asks again is kept.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(limits.Allows(ayse, "musteriekle"));
        // Elif's entry has run out by now and is gone once Ayse has asked, which leaves one.
        Assert.Equal(1, limits.Tracked);
    }

    public static TheoryData<string[], string, int> SameClient => new()
    {
        // A host rotating through its /64 is one client; the next /64 is another.
        { [.. Enumerable.Range(1, 25).Select(i => $"2001:db8:5:7:{i:x}::{i:x}")], "2001:db8:5:8::1", 20 },
        // The same IPv4 client, whether the socket shows it mapped into IPv6 or not.
        { [.. Enumerable.Range(0, 25).Select(i => i % 2 == 0 ? "10.6.0.1" : "::ffff:10.6.0.1")], "10.6.0.2", 20 },
    };

    [Theory]
    [MemberData(nameof(SameClient))]
    public void Addresses_of_one_client_share_one_allowance(string[] addresses, string other, int limit)
    {
        var limits = new ClientRateLimits(Settings(("RateLimits:siparisekle", limit.ToString(CultureInfo.InvariantCulture))), new FakeTimeProvider());
        // 25 requests against a limit of 20 must give exactly 20 admissions, whichever spelling
        // each came with; the other address is then still admitted.
        Assert.Equal(limit, addresses.Count(a => limits.Allows(Client(a), "siparisekle")));
        Assert.True(limits.Allows(Client(other), "siparisekle"));
    }

    [Theory]
    [InlineData("siparislerim", 60)]
    [InlineData("siparisdegisiklikleri", 120)]
    public void Reading_commands_are_limited_by_default(string command, int perMinute)
    {
        var limits = new ClientRateLimits(Settings(), new FakeTimeProvider());
        var client = Client("203.0.113.9");
        // Five requests beyond the limit are sent, so the count differs both when the default is
        // too low and when it is too high or missing.
        Assert.Equal(perMinute, Enumerable.Range(0, perMinute + 5).Count(_ => limits.Allows(client, command)));
    }

    [Fact]
    public void A_flood_of_refusals_is_logged_once_per_client_and_minute_with_its_count()
    {
        var clock = new FakeTimeProvider();
        var log = new CapturedLog();
        using var factory = log.Factory();
        var limits = new ClientRateLimits(Settings(("RateLimits:musteriekle", "2")), clock, factory.CreateLogger<ClientRateLimits>());
        for (var i = 0; i < 5000; i++)
        {
            limits.Allows(Client("203.0.113.5"), "musteriekle");
            // The fifth group runs from 0 to 1f3 in hex, which is 500 addresses inside one /64.
            // They count as one client: 5000 requests, 2 admitted, 4998 refused.
            limits.Allows(Client("2001:db8:1:2:" + (i % 500).ToString("x", CultureInfo.InvariantCulture) + "::1"), "musteriekle");
        }

        // The lines are written when the minute closes, so the log is still empty after the whole
        // flood.
        Assert.Empty(log.Lines);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("4998 requests refused", StringComparison.Ordinal) && l.Contains("203.0.113.5", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("4998 requests refused", StringComparison.Ordinal) && l.Contains("2001:db8:1:2::", StringComparison.Ordinal));

        // A quiet minute writes nothing; refusals of the next minute get their own line.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(2, log.Lines.Count);
        for (var i = 0; i < 3; i++)
        {
            limits.Allows(Client("203.0.113.5"), "musteriekle");
        }

        // Two of these three requests are admitted and one is refused. The clock has not moved
        // since, so it is Dispose that writes out the unfinished minute.
        limits.Dispose();
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("1 requests refused", log.Lines.Last(), StringComparison.Ordinal);
    }

    // Read as the server reads them at start.
    private static RateLimitOptions Settings(params (string Key, string Value)[] values) =>
        ServerOptions.Load(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build()).RateLimits;

    private static DefaultHttpContext Client(string address)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);
        return context;
    }
}
