using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;

namespace Lunetra.OrderServer.Tests.Postgres;

// PostgreSQL restarted (and once killed) under a steady load of orders and reads: once it is back, nothing
// fails, and every order a client was told "1" for, or sent again with its request key, is stored exactly once.
public sealed class RestartTests
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private sealed record Outcome(string Command, string? Key, long Started, long Ended, HttpStatusCode Status, string Body)
    {
        public bool Succeeded => Status == HttpStatusCode.OK && (Command == "siparisekle" ? Body == "1" : Body.Length > 0);
    }

    [PrivateClusterFact]
    public async Task After_each_restart_every_request_succeeds_and_no_order_is_lost_or_stored_twice()
    {
        await using var cluster = await PrivateCluster.StartAsync();
        await using var server = await RunningServer.StartAsync(extraArgs:
            ["--postgres", cluster.ConnectionString, "--RateLimits:siparisekle=0", "--RateLimits:siparislerim=0"]);
        var customer = await server.CommandAsync("musteriekle", ("musAdSoyad", "Elif Demir"), ("musEmail", "elif@example.com"),
            ("musTelefon", "05321234567"), ("musAdres", "Kadıköy"));
        Assert.Equal(32, customer.Length);

        var clock = Stopwatch.StartNew();
        var outcomes = new ConcurrentQueue<Outcome>();
        using var stop = new CancellationTokenSource();
        var order = 0;
        var quiet = false;
        var inFlight = 0;

        async Task Send(string command, string? key, Func<Task<(HttpStatusCode, string)>> send)
        {
            while (Volatile.Read(ref quiet) && !stop.IsCancellationRequested)
            {
                await Task.Delay(5);
            }

            Interlocked.Increment(ref inFlight);
            var started = clock.ElapsedTicks;
            try
            {
                var (status, body) = await send();
                var outcome = new Outcome(command, key, started, clock.ElapsedTicks, status, body);
                outcomes.Enqueue(outcome);
                if (!outcome.Succeeded)
                {
                    // As a client would, rather than spinning against a database that is down.
                    await Task.Delay(20);
                }
            }
            catch (HttpRequestException e)
            {
                outcomes.Enqueue(new Outcome(command, key, started, clock.ElapsedTicks, 0, e.Message));
                await Task.Delay(20);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }

        async Task Orders()
        {
            while (!stop.IsCancellationRequested)
            {
                var key = RandomNumberGenerator.GetString(KeyAlphabet, 32);
                var number = "R-" + Interlocked.Increment(ref order).ToString(CultureInfo.InvariantCulture);
                await Send("siparisekle", key, () => server.PostAsync(null,
                    [("komut", "siparisekle"), .. RunningServer.OrderFields(number), ("istekNo", key), ("musteriID", customer)]));
            }
        }

        async Task Reads()
        {
            while (!stop.IsCancellationRequested)
            {
                await Send("siparissorgula", null, () => server.PostAsync(server.ServerKey, ("komut", "siparissorgula")));
                await Send("siparislerim", null, () => server.PostAsync(null, ("komut", "siparislerim"), ("musteriID", customer)));
                await Send("satisozeti", null, () => server.PostAsync(server.ServerKey, ("komut", "satisozeti")));
            }
        }

        var load = Enumerable.Range(0, 12).Select(i => Task.Run(i < 8 ? Orders : Reads)).ToList();
        var restarts = new List<(long Down, long Up)>();
        await Task.Delay(1500);
        for (var i = 0; i < 5; i++)
        {
            // A peak just before leaves idle connections in the pool, as a busy hour does; the restart ends them all.
            await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Send("siparissorgula", null, () => server.PostAsync(server.ServerKey, ("komut", "siparissorgula")))));
            // Every other restart comes in a quiet moment, so that the dead connections wait in the pool for the
            // requests after it, as they do when a restart falls between customers.
            Volatile.Write(ref quiet, i % 2 == 0);
            while (Volatile.Read(ref quiet) && Volatile.Read(ref inFlight) > 0)
            {
                await Task.Delay(5);
            }

            var down = clock.ElapsedTicks;
            // The last one is a crash: the postmaster killed, started again and recovered.
            await (i == 4 ? cluster.KillAndStartAsync() : cluster.RestartAsync());
            restarts.Add((down, clock.ElapsedTicks));
            Volatile.Write(ref quiet, false);
            await Task.Delay(2000);
        }

        await stop.CancelAsync();
        await Task.WhenAll(load);

        // What ran wholly while the database was up, after a restart (pg_ctl waits until it accepts connections), must
        // have worked.
        var afterRestart = outcomes.Where(o => restarts.Any(r => o.Started > r.Up) && !restarts.Any(r => o.Started <= r.Up && o.Ended >= r.Down)).ToList();
        var failed = afterRestart.Where(o => !o.Succeeded).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {afterRestart.Count} requests after a restart failed: " +
            string.Join("; ", failed.Take(5).Select(f => $"{f.Command} {(int)f.Status} \"{f.Body}\"")));
        Assert.True(afterRestart.Count(o => o.Command == "siparisekle") > 100, "too little load after the restarts to tell");

        // The app sends an order again with its key until it hears "1": each then stands once.
        var keys = outcomes.Where(o => o.Key is not null).Select(o => o.Key!).ToList();
        var resent = await Task.WhenAll(outcomes.Where(o => o.Key is not null && !o.Succeeded).Select(again =>
            server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("again-" + again.Key), ("istekNo", again.Key!)])));
        Assert.All(resent, answer => Assert.Equal("1", answer));

        await using var connection = new Npgsql.NpgsqlConnection(cluster.ConnectionString);
        await connection.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT request_key) FROM orders", connection);
        await using var reader = await count.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal((keys.Count, keys.Count), (reader.GetInt64(0), reader.GetInt64(1)));
    }
}
