using System.Data.Common;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

public sealed partial class PostgresOrderStore
{
    // Bulk prices as two arrays in one statement.
    protected override async Task UpdatePricesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<(int Id, string Price)> prices,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(prices);
        await using var command = new NpgsqlCommand(
            "UPDATE products AS p SET price = v.price FROM unnest($1::integer[], $2::text[]) AS v(id, price) WHERE p.id = v.id",
            (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
        {
            Parameters =
            {
                new NpgsqlParameter<int[]> { TypedValue = [.. prices.Select(p => p.Id)] },
                new NpgsqlParameter<string[]> { TypedValue = [.. prices.Select(p => p.Price)] },
            },
        };
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
