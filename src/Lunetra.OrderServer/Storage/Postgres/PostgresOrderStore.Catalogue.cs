/*
 * Reads product prices for planning a bulk change and writes the new ones back, through Npgsql
 * commands on the connection and transaction the caller passes in. Nothing here commits, so the
 * prices take effect with the caller's transaction. A category's changes are cut down to id and
 * price pairs and go through the same single UPDATE as any other list.
 */
using System.Data.Common;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

public sealed partial class PostgresOrderStore
{
    // Npgsql reads rows in binary batches, as fast as one JSON text would come.
    protected override async Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(DbConnection connection, DbTransaction? transaction, int? categoryId,
        CancellationToken cancellationToken)
    {
        // Both texts return the same five columns in the same places, so one read loop serves
        // both; id settles the order of products with equal positions.
        await using var command = new NpgsqlCommand(categoryId is null
                ? "SELECT id, category_id, product_code, price, name FROM products ORDER BY position, id"
                : "SELECT id, category_id, product_code, price, '' FROM products WHERE category_id = $1 ORDER BY position, id",
            (NpgsqlConnection)connection, (NpgsqlTransaction?)transaction);
        // Only the category text has a $1, and the server rejects a parameter count that differs
        // from the statement's.
        if (categoryId is { } category)
        {
            command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = category });
        }

        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var products = new List<PricedProduct>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // Name (column 4) goes before price (column 3); both are strings, so a swap would
            // still compile.
            products.Add(new PricedProduct(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(4), reader.GetString(3)));
        }

        return products;
    }

    // PostgreSQL joins the two arrays as fast as it writes the rows.
    protected override Task UpdateCategoryPricesAsync(DbConnection connection, DbTransaction transaction, int categoryId,
        IReadOnlyList<PriceChange> changes, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(changes);
        return UpdatePricesAsync(connection, transaction, [.. changes.Select(c => (c.Id, c.NewPrice))], cancellationToken);
    }

    // Bulk prices as two arrays in one statement.
    protected override async Task UpdatePricesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<(int Id, string Price)> prices,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(prices);
        // unnest pairs the arrays by position: (7, "12.50") and (9, "8.00") travel as [7, 9] and
        // ["12.50", "8.00"]. An id without a product changes nothing, as does an empty list; for
        // an id listed twice, which price wins is not defined.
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
