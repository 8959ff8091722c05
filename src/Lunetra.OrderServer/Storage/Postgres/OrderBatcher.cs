using System.Threading.Channels;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// Group commit for orders: a writer connection takes every waiting order into one transaction, sent with
// its BEGIN as one batch of statements and then committed, so a crowd of orders costs two round trips and
// one log flush instead of two each. Every caller learns its id only after that commit. When the database
// refuses a statement, nothing of the group was kept, and each order is tried again alone so that only
// the bad one fails.
internal sealed class OrderBatcher : IAsyncDisposable
{
    private const int MaxBatch = 256;

    // A few writers, each with its own connection: while one waits for its commit the next group is already
    // being sent, and the database flushes their commits together.
    private const int Writers = 4;

    private readonly Channel<Pending> channel = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false });
    private readonly NpgsqlDataSource dataSource;
    private readonly Func<NewOrder, string, NpgsqlBatchCommand> insert;
    private readonly Func<NpgsqlBatchCommand> notify;
    private readonly Func<IReadOnlyList<(NewOrder Order, decimal Kurus)>, NpgsqlBatchCommand[]> totals;
    private readonly Action committed;
    private readonly StaleConnections connections;
    private readonly Task loop;

    // insert answers (id, repeat, total in kuruş) for one order; notify is sent once in every group's transaction;
    // totals adds the group's new orders to the running totals, sent with the commit; committed follows each group.
    public OrderBatcher(NpgsqlDataSource dataSource, Func<NewOrder, string, NpgsqlBatchCommand> insert, Func<NpgsqlBatchCommand> notify,
        Func<IReadOnlyList<(NewOrder Order, decimal Kurus)>, NpgsqlBatchCommand[]> totals, Action committed, StaleConnections? connections = null)
    {
        this.dataSource = dataSource;
        this.connections = connections ?? new StaleConnections(dataSource, 0);
        this.insert = insert;
        this.notify = notify;
        this.totals = totals;
        this.committed = committed;
        loop = Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(RunAsync)));
    }

    public Task<AddedOrder> AddAsync(NewOrder order, string receivedAt, CancellationToken cancellationToken)
    {
        // PostgreSQL text cannot hold NUL. Refused here, alone, rather than by the database: a parameter it
        // refuses while binding was seen to leave the client library out of step with the server.
        if (HoldsNul(order) || receivedAt.Contains('\0', StringComparison.Ordinal))
        {
            return Task.FromException<AddedOrder>(new ArgumentException("An order's text holds a NUL character, which PostgreSQL cannot store.", nameof(order)));
        }

        var pending = new Pending(order, receivedAt);
        if (!channel.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(OrderBatcher));
        }

        return pending.Completion.Task.WaitAsync(cancellationToken);
    }

    private static bool HoldsNul(NewOrder o) =>
        new[] { o.Date, o.PaymentMethod, o.OrderNumber, o.CustomerName, o.Total, o.Phone, o.Address, o.Status, o.CustomerId, o.RequestKey ?? "" }
            .Any(text => text.Contains('\0', StringComparison.Ordinal));

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await channel.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && channel.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }
            if (batch.Count == 0)
            {
                // Another writer took what woke this one.
                continue;
            }

            // A connection per group, back to the pool after its commit: writers that kept theirs would starve
            // everything else of a small pool.
            NpgsqlConnection? connection = null;
            try
            {
                connection = await connections.OpenAsync(CancellationToken.None).ConfigureAwait(false);
                var ids = await CommitTogetherAsync(connection, batch).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Completion.TrySetResult(ids[i]);
                }

                committed();
            }
            catch (PostgresException e) when (batch.Count > 1)
            {
                // A restart ends the group's session too; then the orders are tried alone on live connections.
                connections.Lost(e);
                // The server refused a statement before the commit: the whole group was rolled back. The connection
                // that carried it is closed, not pooled (after a refused statement in a batch the client has been
                // seen out of step with the server on it), and each order is tried alone on a fresh one.
                Discard(connection);
                foreach (var pending in batch)
                {
                    await CommitAloneAsync(pending).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                // Whatever went wrong, the loop must live on for the next orders.
                connections.Lost(e);
                Discard(connection);
                foreach (var pending in batch)
                {
                    pending.Completion.TrySetException(e);
                }
            }
            finally
            {
                if (connection is not null)
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
    }

    private async Task<AddedOrder[]> CommitTogetherAsync(NpgsqlConnection connection, List<Pending> batch)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var ids = new AddedOrder[batch.Count];
        var added = new List<(NewOrder Order, decimal Kurus)>(batch.Count);
        await using (var statements = new NpgsqlBatch(connection, transaction))
        {
            foreach (var pending in batch)
            {
                statements.BatchCommands.Add(insert(pending.Order, pending.ReceivedAt));
            }
            statements.BatchCommands.Add(notify());

            await using var reader = await statements.ExecuteReaderAsync().ConfigureAwait(false);
            for (var i = 0; i < ids.Length; i++)
            {
                (ids[i], var kurus) = await ReadInsertedAsync(reader, CancellationToken.None).ConfigureAwait(false);
                if (!ids[i].Repeat)
                {
                    added.Add((batch[i].Order, kurus));
                }

                await reader.NextResultAsync().ConfigureAwait(false);
            }
        }

        // The totals' rows go out with the COMMIT in one round trip; Npgsql sees the transaction end with it.
        if (added.Count == 0)
        {
            await transaction.CommitAsync().ConfigureAwait(false);
            return ids;
        }

        await using (var statements = new NpgsqlBatch(connection, transaction))
        {
            foreach (var command in totals(added))
            {
                statements.BatchCommands.Add(command);
            }

            statements.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            await statements.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        return ids;
    }

    // One order insert's answer. No row: another transaction stored the same request key at that moment,
    // so this one stored nothing.
    internal static async Task<(AddedOrder Added, decimal Kurus)> ReadInsertedAsync(NpgsqlDataReader reader, CancellationToken cancellationToken) =>
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? (new AddedOrder(reader.GetInt32(0), reader.GetBoolean(1)), reader.GetDecimal(2))
            : (new AddedOrder(0, Repeat: true), 0);

    private async Task CommitAloneAsync(Pending pending)
    {
        NpgsqlConnection? connection = null;
        try
        {
            connection = await connections.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            var ids = await CommitTogetherAsync(connection, [pending]).ConfigureAwait(false);
            pending.Completion.TrySetResult(ids[0]);
        }
        catch (Exception e)
        {
            // Whatever it is, this order's caller hears of it and the writer lives on for the next orders.
            connections.Lost(e);
            Discard(connection);
            pending.Completion.TrySetException(e);
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    // A connection whose statement failed is closed when it is given back instead of serving the next caller;
    // the pool's idle connections are closed with it, which a refused order can afford. It is the data source's
    // pool that is cleared: NpgsqlConnection.ClearPool finds only pools made from a connection string, so on a
    // data source's connection it clears nothing and the connection went back to serve the next group.
    private void Discard(NpgsqlConnection? connection)
    {
        if (connection is not null)
        {
            dataSource.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        channel.Writer.TryComplete();
        await loop.ConfigureAwait(false);
    }

    private sealed record Pending(NewOrder Order, string ReceivedAt)
    {
        public TaskCompletionSource<AddedOrder> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
