using System.Globalization;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;
using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Export;

// export --out FILE.csv [--data-dir DIR | --postgres CONNSTR]
// Writes every stored order with its lines, for a reseller whose server runs on a host.
public static class ExportCommand
{
    public const string Verb = "export";

    private static readonly Dictionary<string, string> StorageFlags = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DataDir",
        ["--postgres"] = "Storage:Postgres",
    };

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var rest = new List<string>();
        string? target = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out")
            {
                if (i + 1 >= args.Length)
                {
                    break;
                }

                target = args[++i];
                continue;
            }

            rest.Add(args[i]);
        }

        if (target is null)
        {
            await errors.WriteLineAsync("Kullanım: export --out DOSYA.csv [--data-dir KLASOR | --postgres BAGLANTI]").ConfigureAwait(false);
            return 2;
        }

        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables("LUNETRA__")
            .AddCommandLine(rest.ToArray(), StorageFlags)
            .Build();
        var settings = ServerSettings.From(configuration);
        var path = Path.GetFullPath(target, CallerDirectory());
        if (settings.Postgres is null && !File.Exists(settings.SqlitePath))
        {
            await errors.WriteLineAsync("Veritabanı bulunamadı: " + settings.SqlitePath).ConfigureAwait(false);
            return 1;
        }

        try
        {
            await using SqlOrderStore store = settings.Postgres is null
                ? new SqliteOrderStore(settings.SqlitePath)
                : new PostgresOrderStore(settings.Postgres);
            await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
            var orders = await store.ListOrdersAsync(cancellationToken).ConfigureAwait(false);
            var lines = await store.ListOrderLinesAsync(cancellationToken).ConfigureAwait(false);
            var catalogue = await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false);
            OrderCsv.WriteFile(path, orders, lines, catalogue.Products);
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"{orders.Count} sipariş, {lines.Count} ürün satırı {path} dosyasına yazıldı.")).ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            await errors.WriteLineAsync("Dışa aktarma başarısız: " + e.Message.ReplaceLineEndings(" ")).ConfigureAwait(false);
            return 1;
        }
    }

    // "dotnet run --project" starts the program in the project's folder; the shell's folder comes as PWD.
    private static string CallerDirectory() =>
        Environment.GetEnvironmentVariable("PWD") is { Length: > 0 } shell && Path.IsPathRooted(shell) && Directory.Exists(shell)
            ? shell
            : Environment.CurrentDirectory;
}
