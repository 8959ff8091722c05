using System.Diagnostics;
using System.Net.Sockets;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// A PostgreSQL restart ends every session, and the pool's idle connections learn it only when they are next
// used: each would fail the request that takes it. Clearing the pool is not enough while requests run, since
// connections taken from it at that moment come back dead. So after a lost connection, for a while, every
// connection the pool hands out is tried with a trivial statement first, and a dead one is dropped for the next.
internal sealed class StaleConnections(NpgsqlDataSource dataSource, int poolSize)
{
    // Longer than a restart takes, so that connections idle through it are tried too.
    private static readonly long SuspectTicks = Stopwatch.Frequency * 30;

    private long suspectUntil = long.MinValue;

    // A restart ends every session (57P01 on an idle one, read by its next command; 57P02, 57P03 while it starts
    // or stops); a connection cut under the client shows as an I/O failure. Other refusals are the statement's own,
    // and a database that refuses connections (it is down) is not helped by a second try at once.
    public static bool IsLostConnection(Exception failure) => failure switch
    {
        PostgresException p => p.SqlState is "57P01" or "57P02" or "57P03" || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException { InnerException: SocketException { SocketErrorCode: SocketError.ConnectionRefused } } => false,
        NpgsqlException n => n.InnerException is IOException or SocketException or EndOfStreamException or TimeoutException,
        _ => false,
    };

    // True when the failure was a lost connection: the pool is cleared and the connections it hands out are tried.
    public bool Lost(Exception failure)
    {
        if (!IsLostConnection(failure))
        {
            return false;
        }

        Volatile.Write(ref suspectUntil, Stopwatch.GetTimestamp() + SuspectTicks);
        dataSource.Clear();
        return true;
    }

    public async Task<NpgsqlConnection> OpenAsync(CancellationToken cancellationToken)
    {
        // Every connection of a full pool may be dead; one more try gets a new one.
        for (var tries = 0; ; tries++)
        {
            var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            if (Stopwatch.GetTimestamp() >= Volatile.Read(ref suspectUntil) || tries > poolSize)
            {
                return connection;
            }

            try
            {
                await using (var probe = new NpgsqlCommand("SELECT 1", connection))
                {
                    await probe.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }

                return connection;
            }
            catch (Exception e) when (IsLostConnection(e))
            {
                // Broken, so it is closed rather than given back.
                await connection.DisposeAsync().ConfigureAwait(false);
            }
            catch
            {
                await connection.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
    }
}
