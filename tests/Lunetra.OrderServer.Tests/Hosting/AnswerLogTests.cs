/*
 * Checks which answers get a log line of their own and which are only counted, by sending requests
 * to a server whose log lines are captured. Time is a fake clock, so the count of a minute is
 * written when the test advances it and not before. The second test uses the real clock and checks
 * that the framework's own request lines depend on a logging setting.
 */
using System.Net;
using Lunetra.OrderServer.Tests.MailSink;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.Time.Testing;

namespace Lunetra.OrderServer.Tests.Hosting;

public sealed class AnswerLogTests
{
    [Fact]
    public async Task Lists_304s_and_pictures_are_counted_once_a_minute_while_orders_keep_their_own_line()
    {
        // Starts at a fixed moment and moves only through Advance, so no count line can slip in
        // while the requests are still being sent.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 6, 7, 8, 0, TimeSpan.Zero));
        using var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(TestBackend.Sqlite, time: clock, log: log);
        // One picture is put on disk by hand so that the loop below meets both a 200 and a 404;
        // both count as pictures.
        var products = Path.Combine(server.Host.Settings.PicturesDir, "urunler");
        Directory.CreateDirectory(products);
        await File.WriteAllBytesAsync(Path.Combine(products, "u1.jpg"), [0xFF, 0xD8, 0xFF]);

        var first = await server.ListAsync("urunlistesinial");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, (await server.ListAsync("kampanyalarial")).Status);
        // Sending back the first answer's ETag gets a 304. It counts as unchanged and not as a
        // list, so three list requests give "2 lists, 1 unchanged".
        Assert.Equal(HttpStatusCode.NotModified, (await server.ListAsync("urunlistesinial", first.ETag)).Status);
        foreach (var (picture, status) in new[] { ("u1.jpg", HttpStatusCode.OK), ("yok.jpg", HttpStatusCode.NotFound) })
        {
            using var response = await server.Client.GetAsync("velmora/img/urunler/" + picture);
            Assert.Equal(status, response.StatusCode);
        }

        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("ED-1")));
        // Deleting an order that does not exist answers 0, and that still gets its own line.
        Assert.Equal("0", await server.OwnerCommandAsync("siparissil", ("siparisID", "99")));

        // Checked before the clock moves: counted answers must not be logged one by one either.
        Assert.DoesNotContain(log.Lines, l => l.Contains("listesinial", StringComparison.Ordinal) || l.Contains("kampanyalarial", StringComparison.Ordinal)
            || l.Contains("picture ->", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.StartsWith("siparisekle -> 1", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.StartsWith("siparissil -> 0", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("answered since", StringComparison.Ordinal));

        // The log is read right after the advance, with no waiting, so the count line has to be
        // there by then.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(["answered since the last count: 2 lists, 1 unchanged (304), 2 pictures"],
            log.Lines.Where(l => l.StartsWith("answered since", StringComparison.Ordinal)));

        // A quiet minute says nothing; the next answers are counted from zero.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.NotModified, (await server.ListAsync("urunlistesinial", first.ETag)).Status);
        clock.Advance(TimeSpan.FromMinutes(1));
        // Three minutes have passed but only two lines exist: the second minute had no answers and
        // is left out. The last line shows 0 lists and 0 pictures, so the counters were reset
        // after the first.
        Assert.Equal(
            ["answered since the last count: 2 lists, 1 unchanged (304), 2 pictures", "answered since the last count: 0 lists, 1 unchanged (304), 0 pictures"],
            log.Lines.Where(l => l.StartsWith("answered since", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_hosts_request_lines_are_off_unless_a_setting_asks_for_them(bool asked)
    {
        using var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(TestBackend.Sqlite, log: log,
            extraArgs: asked ? ["--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information"] : []);
        using (var health = await server.Client.GetAsync("health"))
        {
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }

        // "Request starting" is what ASP.NET Core's hosting diagnostics log at Information level,
        // hence the category named in the argument.
        Assert.Equal(asked, log.Lines.Any(l => l.StartsWith("Request starting", StringComparison.Ordinal)));
    }
}
