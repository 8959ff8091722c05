/*
 * Provides two loopback listeners that play a misbehaving mail server: one accepts connections and
 * stays silent, the other forwards them to a target port or cuts them. Both listen from their
 * constructor on a port the system picks, so Port is valid at once, and accept in a background
 * task that nobody awaits. Dispose cancels the token and stops the listener, which ends that task
 * through an exception it swallows.
 */
using System.Net;
using System.Net.Sockets;

namespace Lunetra.OrderServer.Tests.Mail;

// A mail server that takes connections and never says a word: a send to it hangs until it is cancelled.
internal sealed class SilentSmtp : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holding the clients keeps their connections open. The accept loop and the test use the list
    /// from different threads, so each access takes the lock.
    /// </summary>
    private readonly List<TcpClient> held = [];
    private readonly CancellationTokenSource stop = new();

    public SilentSmtp()
    {
        listener.Start();
        _ = HoldAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Counts connections accepted so far; one the peer has closed still counts, because nothing is
    /// removed.
    /// </summary>
    public int Connections
    {
        get
        {
            lock (held)
            {
                return held.Count;
            }
        }
    }

    private async Task HoldAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                lock (held)
                {
                    held.Add(client);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }

        stop.Dispose();
    }
}

// Stands between the server and the mail sink: while Open it passes every connection through, otherwise it takes
// each and cuts it at once, as a mail server that goes away mid-run.
internal sealed class CuttableSmtp : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly int target;
    private int cut;

    public CuttableSmtp(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Volatile because the test sets it while the accept loop reads it on another thread.
    /// </summary>
    public volatile bool Open = true;

    public int Cut => Volatile.Read(ref cut);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Read once per connection, so closing the gate leaves pipes that are already
                // running alone.
                if (!Open)
                {
                    Interlocked.Increment(ref cut);
                    // Lingering for zero seconds makes the close reset the connection, so the peer
                    // sees an abrupt loss and not an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Dispose();
                    continue;
                }

                _ = PipeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task PipeAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                var a = client.GetStream();
                var b = upstream.GetStream();
                // As soon as one direction ends, both sockets are disposed, which also ends the
                // copy in the other direction.
                await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
