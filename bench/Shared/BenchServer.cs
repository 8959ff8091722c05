using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Lunetra.Bench.Shared;

/// <summary>
/// The order server of a bench that times the owner's commands against plain SQL: on a free loopback port, on
/// SQLite or in a schema of its own on the PostgreSQL that LUNETRA_TEST_POSTGRES names, dropped when it stops.
/// </summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly HttpClient owner;
    private readonly string? postgres;
    private readonly string? schema;
    private readonly string? connectionString;

    private BenchServer(OrderServerHost host, string? postgres, string? schema, string? connectionString)
    {
        Host = host;
        this.postgres = postgres;
        this.schema = schema;
        this.connectionString = connectionString;
        owner = new HttpClient();
        owner.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", host.Owner.ServerKey);
    }

    public OrderServerHost Host { get; }

    // Known once the server listens.
    public string Url => Host.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/lunetra.php";

    public IOrderStore Store => Host.App.Services.GetRequiredService<IOrderStore>();

    public bool OnPostgres => schema is not null;

    /// <summary>
    /// Runs the bench's body in a scratch folder that is removed afterwards, with the databases to measure on:
    /// SQLite, and PostgreSQL when one is set. The exit code: 1 when a goal was missed, except in a short run.
    /// </summary>
    public static async Task<int> RunAsync(string bench, bool brief, Func<string, IReadOnlyList<(string Name, string? Postgres)>, Task<bool>> body)
    {
        var postgres = Environment.GetEnvironmentVariable("LUNETRA_TEST_POSTGRES");
        List<(string Name, string? Postgres)> databases = [("SQLite", null)];
        if (string.IsNullOrEmpty(postgres))
        {
            Console.WriteLine("PostgreSQL: skipped; set LUNETRA_TEST_POSTGRES (eval \"$(scripts/postgres-for-tests.sh)\" starts one)");
        }
        else
        {
            databases.Add(("PostgreSQL", postgres));
        }

        var work = Directory.CreateTempSubdirectory("lunetra-bench-" + bench + "-").FullName;
        try
        {
            return await body(work, databases) || brief ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>RunAsync with the measurement once per database, each server in a data folder of its own.</summary>
    public static Task<int> OnEachDatabaseAsync(string bench, bool brief, Func<string, string, string?, Task<bool>> measure) =>
        RunAsync(bench, brief, async (work, databases) =>
        {
            var ok = true;
            foreach (var (name, postgres) in databases)
            {
                ok &= await measure(Path.Combine(work, name), name, postgres);
            }

            return ok;
        });

    public static async Task<BenchServer> StartAsync(string dataDir, string? postgres)
    {
        string? schema = null;
        string? connectionString = null;
        string[] storage = [];
        if (postgres is not null)
        {
            schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
            await ExecuteAsync(new NpgsqlConnection(postgres), $"CREATE SCHEMA {schema}");
            connectionString = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
            storage = ["--postgres", connectionString];
        }

        var host = await OrderServerApp.CreateAsync(
            ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Demo:Enabled=false", "--MailSink:Enabled=false", .. storage],
            builder => builder.Logging.ClearProviders());
        var server = new BenchServer(host, postgres, schema, connectionString);
        try
        {
            await host.App.StartAsync();
        }
        catch
        {
            // A server that did not start still drops its schema.
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    /// <summary>A new connection of its own to the server's database, not opened.</summary>
    public DbConnection Open() => connectionString is null
        ? new SqliteConnection("Data Source=" + Host.Settings.SqlitePath + ";Pooling=false")
        : new NpgsqlConnection(connectionString);

    /// <summary>One command as the owner's device sends it: the answer's text.</summary>
    public async Task<string> OwnerAsync(params (string Name, string Value)[] fields)
    {
        using var response = await owner.PostAsync(Url, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        owner.Dispose();
        await Host.App.StopAsync();
        await Host.App.DisposeAsync();
        if (schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(new NpgsqlConnection(postgres), $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>The yardstick: a plain SELECT count(*) over the order lines on a connection of its own, timed as the command is.</summary>
    public async Task<(double Median, double Worst, long Lines)> TimeLineCountAsync(int runs)
    {
        await using var connection = Open();
        await connection.OpenAsync();
        await using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM order_lines";
        long lines = 0;
        var (median, worst) = await TimeAsync(async () => lines = Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture), runs);
        return (median, worst, lines);
    }

    /// <summary>The median and the worst of the runs, after the warm-up runs.</summary>
    public static async Task<(double Median, double Worst)> TimeAsync(Func<Task> work, int runs, int warmUps = 5)
    {
        for (var i = 0; i < warmUps; i++)
        {
            await work();
        }

        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            await work();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        return (times[times.Count / 2], times[^1]);
    }

    /// <summary>One statement on a connection of its own (opened and closed here), or on a shared open one.</summary>
    public static async Task ExecuteAsync(DbConnection? own, string sql, DbConnection? shared = null)
    {
        var connection = shared ?? own!;
        if (shared is null)
        {
            await connection.OpenAsync();
        }

        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
        finally
        {
            if (shared is null)
            {
                await connection.DisposeAsync();
            }
        }
    }

    /// <summary>Every row through one prepared statement whose parameters are named prefix1, prefix2, …</summary>
    public static async Task InsertAllAsync(DbConnection connection, DbTransaction transaction, string sql, IEnumerable<object[]> rows, string prefix = "$")
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        DbParameter[]? parameters = null;
        foreach (var row in rows)
        {
            var first = parameters is null;
            parameters ??= row.Select((_, i) =>
            {
                var p = command.CreateParameter();
                p.ParameterName = prefix + (i + 1).ToString(CultureInfo.InvariantCulture);
                command.Parameters.Add(p);
                return p;
            }).ToArray();
            for (var i = 0; i < row.Length; i++)
            {
                parameters[i].Value = row[i];
            }

            if (first)
            {
                await command.PrepareAsync();
            }

            await command.ExecuteNonQueryAsync();
        }
    }
}
