/*
 * Tests that owner commands act only with the server key, that a setting can supply this key, and
 * that siparissil gives up on a locked database. An order is placed beforehand in each test, so
 * that a command which got through would have something to change or show.
 */
using Lunetra.OrderServer.Tests.Postgres;
using Lunetra.Protocol;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class OwnerAccessTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// {key} is filled in once the server runs, as the key is known only then. Null sends no
    /// header; the others have no key, a wrong one, the wrong scheme or one extra character at
    /// either end.
    /// </summary>
    public static TheoryData<string?> RefusedHeaders => new()
    {
        null,
        "Bearer",
        "Bearer wrong-key",
        "Basic {key}",
        "Bearer {key}x",
        "Bearer x{key}",
    };

    [BackendTheory]
    [MemberData(nameof(RefusedHeaders))]
    public async Task Owner_commands_without_the_right_key_answer_0_and_change_nothing(string? header)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));

        // Every owner command, with the fields that would change the order if the key were not checked.
        (string, string)[] fields = [("siparisID", "1"), ("siparisDurum", "9"), ("eskiDurum", "0"), ("odendi", "1"), ("eskiOdendi", "0"), ("sonID", "0"), ("sonSurum", "0")];
        // Makes sure the loop has something to test: over an empty set it would pass without
        // sending a request.
        Assert.Contains("siparissil", (IReadOnlySet<string>)ServerCommands.OwnerOnly);
        foreach (var command in ServerCommands.OwnerOnly)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", command), .. fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))]),
            };
            if (header is not null)
            {
                // Added without validation so that the odd values reach the server as written.
                request.Headers.TryAddWithoutValidation("Authorization", header.Replace("{key}", server.ServerKey, StringComparison.Ordinal));
            }

            using var response = await server.Client.SendAsync(request);
            Assert.True(await response.Content.ReadAsStringAsync() == "0", command);
        }

        // The loop includes siparissil, so finding the single order also shows that it was not
        // deleted.
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(("0", false), (order.Status, order.Paid));
    }

    [BackendFact]
    public async Task The_key_from_the_setting_replaces_the_made_one()
    {
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--Owner:ServerKey=from-settings"]);
        Assert.Equal("from-settings", server.ServerKey);
        // An empty inbox answers 0, just as a refusal does. Only the row returned after an order
        // is placed shows that the key was accepted.
        Assert.Equal("0", (await server.PostAsync("from-settings", ("komut", "siparissorgula"))).Body);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        Assert.StartsWith("1@", (await server.PostAsync("from-settings", ("komut", "siparissorgula"))).Body, StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task On_a_database_locked_by_another_process_siparissil_gives_up_within_5_seconds_and_answers_0()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("A1")));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await using (await server.Database.LockAsync(server.Host.Settings.SqlitePath))
        {
            // Restarted once the lock is held, so the time taken to get it does not count.
            clock.Restart();
            var (status, body) = await server.PostAsync(server.ServerKey, ("komut", "siparissil"), ("siparisID", "1"));
            Assert.Equal((System.Net.HttpStatusCode.InternalServerError, "0"), (status, body));
            // The lower limit shows that the command waited for the lock instead of failing at
            // once; the upper one leaves some room for a slow machine.
            Assert.InRange(clock.Elapsed.TotalSeconds, 4, 7);
        }

        // The lock is released at the end of the block above. The same deletion now works, so the
        // failed try left the order in place.
        Assert.Equal("1", await server.OwnerCommandAsync("siparissil", ("siparisID", "1")));
    }
}
