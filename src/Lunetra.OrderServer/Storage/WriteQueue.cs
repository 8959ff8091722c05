using System.Data.Common;
using System.Threading.Channels;

namespace Lunetra.OrderServer.Storage;

// One writer connection takes every waiting write into one transaction (group commit): each write
// sits in its own savepoint, so one that fails is rolled back alone, and every caller learns its
// result only after the commit. This is what lets durable commits keep up with many clients.
internal sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<IWrite> channel = Channel.CreateUnbounded<IWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<DbConnection>> openConnection;
    private readonly IWriteBatchObserver observer;
    private readonly Task loop;

    public WriteQueue(Func<CancellationToken, Task<DbConnection>> openConnection, IWriteBatchObserver observer)
    {
        this.openConnection = openConnection;
        this.observer = observer;
        loop = Task.Run(RunAsync);
    }

    public Task<T> EnqueueAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        var write = new Write<T>(work);
        if (!channel.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(WriteQueue));
        }

        return write.Completion.Task.WaitAsync(cancellationToken);
    }

    private async Task RunAsync()
    {
        DbConnection? connection = null;
        var batch = new List<IWrite>(MaxBatch);
        try
        {
            while (await channel.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && channel.Reader.TryRead(out var write))
                {
                    batch.Add(write);
                }

                try
                {
                    connection ??= await openConnection(CancellationToken.None).ConfigureAwait(false);
                    await RunBatchAsync(connection, batch).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // Whatever went wrong, the loop must live on for the next writes.
                    foreach (var write in batch)
                    {
                        write.Fail(e);
                    }

                    // A broken connection is reopened for the next batch.
                    if (connection is not null)
                    {
                        await connection.DisposeAsync().ConfigureAwait(false);
                        connection = null;
                    }
                }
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

    private async Task RunBatchAsync(DbConnection connection, List<IWrite> batch)
    {
        observer.BatchStarting();
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var done = new List<IWrite>(batch.Count);
        foreach (var write in batch)
        {
            await transaction.SaveAsync("w").ConfigureAwait(false);
            try
            {
                await write.RunAsync(connection, transaction).ConfigureAwait(false);
                await transaction.ReleaseAsync("w").ConfigureAwait(false);
                done.Add(write);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or FormatException or ArgumentException)
            {
                await transaction.RollbackAsync("w").ConfigureAwait(false);
                await transaction.ReleaseAsync("w").ConfigureAwait(false);
                write.Fail(e);
            }
        }

        await observer.BeforeCommitAsync(connection, transaction).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        foreach (var write in done)
        {
            write.Complete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        channel.Writer.TryComplete();
        await loop.ConfigureAwait(false);
    }

    private interface IWrite
    {
        Task RunAsync(DbConnection connection, DbTransaction transaction);

        void Complete();

        void Fail(Exception error);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, Task<T>> work) : IWrite
    {
        private T? result;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(DbConnection connection, DbTransaction transaction) =>
            result = await work(connection, transaction).ConfigureAwait(false);

        public void Complete() => Completion.TrySetResult(result!);

        public void Fail(Exception error) => Completion.TrySetException(error);
    }
}

// What a store learns of the writer's batches, in the writer's own order: a batch begins, and its writes are
// done and about to commit. A failing BeforeCommitAsync fails the whole batch.
internal interface IWriteBatchObserver
{
    void BatchStarting();

    Task BeforeCommitAsync(DbConnection connection, DbTransaction transaction);
}
