/*
 * Fills a server up to its connection limit with raw TCP connections and watches which are served,
 * refused or cut for silence. RawConnection does the talking: it sends requests by hand, reads
 * whole answers and tells whether the server has ended the connection. The other tests cover the
 * sum behind the limit, where ConnectionLimits.Fit sets the wanted number against the process's
 * file descriptors, less a reserve. One of them compares DescriptorLimit with the kernel's own
 * figure.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Lunetra.OrderServer.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Hosting;

// Real sockets on loopback against a low connection limit: what a flood of idle connections meets.
public sealed class ConnectionLimitTests
{
    /// <summary>
    /// An upper bound only: the waits that use it end as soon as the expected thing happens.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task At_its_limit_the_server_refuses_new_connections_and_keeps_serving_the_ones_it_holds()
    {
        const int limit = 8;
        await using var server = await RunningServer.StartAsync(extraArgs: ["--Limits:Connections=" + limit.ToString(CultureInfo.InvariantCulture)]);
        var held = new List<RawConnection>();
        var refused = new List<RawConnection>();
        try
        {
            for (var i = 0; i < limit; i++)
            {
                // The answered request proves that the server itself holds the connection. A
                // finished connect alone does not, since the kernel completes it before the server
                // accepts.
                var connection = await RawConnection.OpenAsync(server);
                held.Add(connection);
                Assert.Equal(200, await connection.GetAsync("/health"));
            }

            // Opening succeeds even past the limit, for the same reason; the refusal shows only as
            // a close afterwards.
            for (var i = 0; i < 20; i++)
            {
                refused.Add(await RawConnection.OpenAsync(server));
            }

            foreach (var connection in refused)
            {
                Assert.True(await connection.ClosedByServerAsync(Patience), "a connection past the limit was held");
            }

            // The same connections as before, still open after the flood, must each answer a
            // second request.
            foreach (var connection in held)
            {
                Assert.Equal(200, await connection.GetAsync("/health"));
            }

            // Counted for the one log line of the minute rather than logged one by one.
            Assert.Equal(20, server.Host.App.Services.GetRequiredService<RefusedConnectionLog>().Pending);

            // Room made by clients that leave is taken by the next ones.
            held[0].Dispose();
            held[1].Dispose();
            // Polled because the server needs a moment to notice that two clients have left. A try
            // that comes too early is turned away, and the next one opens a fresh connection.
            Assert.True(await EventuallyAsync(async () =>
            {
                using var next = await RawConnection.OpenAsync(server);
                return await next.GetAsync("/health") == 200;
            }), "no new connection was taken after two left");
        }
        finally
        {
            // The first two held connections may be disposed a second time here, which TcpClient
            // and NetworkStream allow.
            held.Concat(refused).ToList().ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Silent_connections_are_cut_so_that_they_cannot_hold_the_limit()
    {
        // Three places for three kinds of silence, so the limit is full until the server cuts
        // them; the timeouts of one second keep the test short.
        await using var server = await RunningServer.StartAsync(extraArgs: ["--Limits:Connections=3", "--Limits:KeepAliveSeconds=1", "--Limits:HeadersSeconds=1"]);
        using var silent = await RawConnection.OpenAsync(server);
        using var halfHeader = await RawConnection.OpenAsync(server);
        // The header block never gets its closing blank line, so the request stays unfinished.
        await halfHeader.SendAsync("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: ");
        using var idleAfterAnswer = await RawConnection.OpenAsync(server);
        Assert.Equal(200, await idleAfterAnswer.GetAsync("/health"));

        foreach (var (name, connection) in new[] { ("silent", silent), ("half a header", halfHeader), ("idle after its answer", idleAfterAnswer) })
        {
            Assert.True(await connection.ClosedByServerAsync(Patience), name + " was not cut");
        }

        // The limit is free again for a client that speaks.
        Assert.Equal("Lunetra order server", await server.Client.GetStringAsync("health"));
    }

    [Fact]
    public async Task A_connection_limit_that_cannot_fit_the_descriptor_limit_stops_the_start_with_one_line()
    {
        // The server runs on Linux, where the limit is always known.
        var descriptors = DescriptorLimit.Current() ?? throw new InvalidOperationException("No descriptor limit read.");
        // One more than the process may open at all, so it cannot fit whatever the reserve is:
        // with 1024 descriptors the setting is 1025.
        var setting = (descriptors + 1).ToString(CultureInfo.InvariantCulture);
        var e = await Assert.ThrowsAsync<ServerStartException>(() => RunningServer.StartAsync(extraArgs: ["--Limits:Connections=" + setting]));
        Assert.Contains("Limits:Connections " + setting, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_descriptor_limit_is_the_one_the_kernel_reports()
    {
        // The limits of this very process, the same one in which DescriptorLimit.Current() is
        // called.
        var line = File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        // Split on blanks, the line reads Max, open, files, soft limit, hard limit; index 3 is
        // therefore the soft limit, the one that is enforced.
        var soft = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        // "unlimited" is no number, and Current() reports it as null.
        Assert.Equal(soft == "unlimited" ? null : ulong.Parse(soft, CultureInfo.InvariantCulture), DescriptorLimit.Current());
    }

    /// <summary>
    /// The room is descriptors less reserve. 1024 - 228 = 796 holds the default of 768; 512 - 128 =
    /// 384 lowers it; 140 - 128 = 12 is too little to start with. A setting is never lowered: 896
    /// fits 1024 - 128 exactly, 897 stops the start. Unknown descriptors leave the default alone.
    /// </summary>
    public static TheoryData<int?, ulong?, int, int?> Fits => new()
    {
        // setting, descriptors, reserve: the limit held, or null when the start stops.
        { null, 1024UL, 228, 768 },
        { null, null, 128, 768 },
        { null, 512UL, 128, 384 },
        { null, 140UL, 128, null },
        { 896, 1024UL, 128, 896 },
        { 897, 1024UL, 128, null },
        { 50000, 1024UL, 128, null },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_default_is_lowered_to_fit_and_a_setting_that_does_not_fit_stops_the_start(int? setting, ulong? descriptors, int reserve, int? expected)
    {
        if (expected is null)
        {
            Assert.Throws<ServerStartException>(() => ConnectionLimits.Fit(setting, descriptors, reserve));
            return;
        }

        var (connections, lowered) = ConnectionLimits.Fit(setting, descriptors, reserve);
        Assert.Equal(expected, connections);
        // The second value is set exactly when the result differs from what was wanted: 384
        // instead of 768 has one, a setting of 896 that fits does not.
        Assert.Equal(connections != (setting ?? LimitsOptions.DefaultConnections), lowered is not null);
    }

    /// <summary>
    /// Tries until the condition holds or Patience runs out. The deadline is looked at only between
    /// tries, so a slow last try can run past it.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(100);
        }

        return false;
    }
}

// One TCP connection spoken to by hand, so a test decides when it is silent.
internal sealed class RawConnection : IDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    /// <summary>
    /// Shared by GetAsync and ClosedByServerAsync, so only one of them may be reading on a
    /// connection at a time.
    /// </summary>
    private readonly byte[] buffer = new byte[16 * 1024];

    /// <summary>
    /// Private because GetStream needs a connected client; OpenAsync connects first and then
    /// constructs.
    /// </summary>
    private RawConnection(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    public static async Task<RawConnection> OpenAsync(RunningServer server)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Root.Host, server.Root.Port);
        return new RawConnection(tcp);
    }

    /// <summary>
    /// Sends the text as it stands, so the caller writes the line ends and can stop in the middle
    /// of a header.
    /// </summary>
    public Task SendAsync(string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    // A keep-alive GET; the status, or 0 when the server closed the connection instead of answering.
    public async Task<int> GetAsync(string path)
    {
        // HTTP/1.1 without a "Connection: close" header keeps the connection open, so the same
        // object can ask again.
        await SendAsync("GET " + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        // Covers the whole answer. When it runs out the cancellation is not caught, so a server
        // that hangs fails the test instead of passing for one that closed.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new StringBuilder();
        while (true)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(buffer, timeout.Token);
            }
            catch (IOException)
            {
                // A reset connection surfaces as an IOException.
                return 0;
            }

            // Zero bytes read means the server closed in an orderly way; a half-received answer
            // counts as none.
            if (read == 0)
            {
                return 0;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            var all = text.ToString();
            var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // The blank line that ends the headers has not arrived yet, so read on.
            if (end < 0)
            {
                continue;
            }

            // The status line has no colon and drops out with the Where. Without a Content-Length
            // header the length is 0, and the answer counts as complete after its headers.
            var length = all[..end].Split("\r\n").Select(h => h.Split(':', 2)).Where(h => h.Length == 2 && h[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
            // The body starts 4 characters after the index found: with end at 100 and a length of
            // 20, 124 bytes are needed. Waiting for all of them leaves nothing behind for the next
            // GetAsync to mistake for its answer. ASCII decoding gives one character per byte, so
            // the counts agree even for other bytes.
            if (Encoding.ASCII.GetByteCount(all) - (end + 4) >= length)
            {
                // "HTTP/1.1 200 OK" split on blanks has the status as its second part.
                return int.Parse(all.Split(' ', 3)[1], CultureInfo.InvariantCulture);
            }
        }
    }

    // True when the server ends the connection (a close or a reset) within the time given.
    public async Task<bool> ClosedByServerAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            // Bytes that still arrive, such as a last answer before the close, are read and
            // dropped; only a read of zero ends the loop. The time allowed is for all reads
            // together.
            while (await stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }

            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            // Still open when the time was up, which is the one case that means the server held
            // on.
            return false;
        }
    }

    public void Dispose()
    {
        stream.Dispose();
        tcp.Dispose();
    }
}
