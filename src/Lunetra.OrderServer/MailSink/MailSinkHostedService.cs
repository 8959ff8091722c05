using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.MailSink;

internal sealed class MailSinkHostedService(MailSinkServer server, MailSinkStartupNotes notes, ILogger<MailSinkHostedService> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await server.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            // The order server is still useful without its sink; the app then reports mail as failed.
            logger.LogError("Mail sink could not listen on port {Port}: {Reason}", server.Account.Port, e.Message);
        }
        finally
        {
            // After the start, which waited for the certificate and so for its notes too.
            foreach (var note in notes.Drain())
            {
                logger.LogWarning("{Note}", note);
            }
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => server.StopAsync(cancellationToken);
}

// Warnings raised while the builder made the sink's files, before any logger existed.
internal sealed class MailSinkStartupNotes
{
    private readonly List<string> _notes = [];

    public void Add(string note)
    {
        lock (_notes)
        {
            _notes.Add(note);
        }
    }

    public IReadOnlyList<string> Drain()
    {
        lock (_notes)
        {
            var copy = _notes.ToArray();
            _notes.Clear();
            return copy;
        }
    }
}
