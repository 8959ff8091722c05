/*
 * Checks ClientRateLimits with a FakeTimeProvider, so a minute passes at once and to the exact
 * second. Requests are bare DefaultHttpContext objects that differ in their remote address, which
 * is what tells one client from another.
 */
using System.Net;
using Lunetra.OrderServer.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Lunetra.OrderServer.Tests.Security;

// The per-address minute on the server's clock: counted when requests come, nothing ticking in between.
public sealed class ClientRateLimitsTests
{
    [Fact]
    public void A_clients_minute_starts_with_its_first_request_and_once_over_admits_again_and_is_forgotten()
    {
        var clock = new FakeTimeProvider();
        // Two a minute for this command, so the third call below is refused, while another address
        // or another command still gets through.
        var settings = new ConfigurationBuilder().AddInMemoryCollection([KeyValuePair.Create("RateLimits:musteriekle", (string?)"2")]).Build();
        var limits = new ClientRateLimits(settings, clock);
        var elif = Client("203.0.113.5");
        var ayse = Client("203.0.113.6");

        Assert.Equal([true, true, false], [limits.Allows(elif, "musteriekle"), limits.Allows(elif, "musteriekle"), limits.Allows(elif, "musteriekle")]);
        Assert.True(limits.Allows(ayse, "musteriekle"));
        Assert.True(limits.Allows(elif, "siparisekle"));

        // 59 seconds after the first request is still inside its minute; one more makes 60 and
        // opens a new one.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(limits.Allows(elif, "musteriekle"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limits.Allows(elif, "musteriekle"));

        // Two quiet minutes later only the address that asks again is kept.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(limits.Allows(ayse, "musteriekle"));
        Assert.Equal(1, limits.Tracked);
    }

    private static DefaultHttpContext Client(string address)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);
        return context;
    }
}
