/*
 * Runs the export verb from raw arguments to an exit code: 0 for success or help, 1 for a missing
 * database or a failed export, 2 for a command line that can't be read. RunAsync parses with the
 * command kept in Definition, layers the settings, and picks the SQLite or PostgreSQL store by
 * whether settings.Postgres is null. It then migrates that store, reads the catalogue for product
 * names and writes the file. Results go to output and failures to errors.
 */
using System.CommandLine;
using System.Globalization;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;
using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Export;

// export --out FILE.csv|FILE.xlsx [--data-dir DIR | --postgres CONNSTR]
// Writes every stored order with its lines, for a reseller whose server runs on a host.
public static class ExportCommand
{
    public const string Verb = "export";

    /// <summary>
    /// Must stay above Definition: static initializers run in textual order, and Build puts this
    /// field into the command.
    /// </summary>
    private static readonly Option<string> OutOption = new("--out")
    {
        HelpName = "DOSYA.csv",
        Description = "yazılacak dosya (zorunlu): .csv, ya da .xlsx ile biten adla bir Excel tablosu",
        Required = true,
    };

    /// <summary>The verb as the server's command line knows it.</summary>
    public static Command Definition { get; } = Build();

    private static Command Build()
    {
        var verb = new Command(Verb, "bütün siparişleri satırlarıyla bir CSV ya da .xlsx dosyasına yazar") { OutOption };
        // Unknown tokens are no parse error here; RunAsync passes line.Rest on to the
        // configuration instead.
        verb.TreatUnmatchedTokensAsErrors = false;
        foreach (var option in ServerCommandLine.StorageOptions())
        {
            verb.Add(option);
        }
        return verb;
    }

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var result = SettingsCommandLine.Parse(Definition, args);
        // Asked before Read, so help is answered with 0 even when the required --out is absent.
        if (SettingsCommandLine.AsksForHelp(result))
        {
            await output.WriteLineAsync(SettingsCommandLine.Usage(Definition, Verb, "")).ConfigureAwait(false);
            return 0;
        }

        if (SettingsCommandLine.Read(result, out var error) is not { } line)
        {
            await errors.WriteLineAsync(error).ConfigureAwait(false);
            await errors.WriteLineAsync(SettingsCommandLine.Usage(Definition, Verb, "")).ConfigureAwait(false);
            return 2;
        }

        var target = result.GetValue(OutOption)!;
        // Later sources win: a key in line.Flags overrides the same key in line.Rest, which
        // overrides the environment.
        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables("LUNETRA__")
            .AddCommandLine(line.Rest)
            .AddInMemoryCollection(line.Flags)
            .Build();
        var settings = ServerSettings.From(configuration);
        // A relative name is taken from the caller's folder: "a.csv" with PWD=/srv/shop becomes
        // /srv/shop/a.csv, while an absolute path stays as given.
        var path = Path.GetFullPath(target, CallerDirectory());
        // Checked before a store is made, so a wrong data folder ends here with its path shown and
        // never reaches the migration. PostgreSQL has no file to look for.
        if (settings.Postgres is null && !File.Exists(settings.SqlitePath))
        {
            await errors.WriteLineAsync("Veritabanı bulunamadı: " + settings.SqlitePath).ConfigureAwait(false);
            return 1;
        }

        try
        {
            // Declared before the store, so it is disposed after it; null on PostgreSQL, which
            // using accepts.
            using var caches = settings.Postgres is null ? SqliteOrderStore.KeepCachesSmall() : null;
            await using SqlOrderStore store = settings.Postgres is null
                ? new SqliteOrderStore(settings.SqlitePath)
                : new PostgresOrderStore(settings.Postgres);
            await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
            var catalogue = await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false);
            OrderCsv.Written written;
            // Only the ending decides, whatever its case: "A.XLSX" gives a workbook, "a.txt" a
            // CSV.
            if (path.EndsWith(".xlsx", StringComparison.OrdinalIgnoreCase))
            {
                // A workbook is made whole (the library writes it at once); the CSV streams.
                var orders = await store.ListOrdersAsync(cancellationToken).ConfigureAwait(false);
                var lines = await store.ListOrderLinesAsync(cancellationToken).ConfigureAwait(false);
                OrderWorkbook.WriteFile(path, orders, lines, catalogue.Products);
                written = new OrderCsv.Written(orders.Count, lines.Count);
            }
            else
            {
                written = await OrderCsv.WriteFileAsync(path, store.ReadOrdersAsync(cancellationToken), store.ReadOrderLinesAsync(cancellationToken),
                    OrderCsv.Names(catalogue.Products), cancellationToken).ConfigureAwait(false);
            }
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"{written.Orders} sipariş, {written.Lines} ürün satırı {path} dosyasına yazıldı.")).ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Line breaks in the message become spaces, keeping the failure on one line.
            // Cancellation is not among the caught kinds and passes to the caller.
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
