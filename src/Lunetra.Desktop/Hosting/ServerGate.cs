using Lunetra.Engine.Web;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// The embedded server starts beside the window and the app: a request to its address waits here until the
/// server listens, instead of failing and being asked again seconds later. Once the server could not start, such
/// requests answer as unreachable (the app has been told why before they do). Other addresses pass at once.
/// </summary>
internal sealed class ServerGate(IWebTransport inner, string serverRoot) : IWebTransport
{
    private readonly TaskCompletionSource<bool> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The server listens: waiting requests go, later ones pass straight on.</summary>
    public void Open() => _started.TrySetResult(true);

    /// <summary>The server will not come: waiting and later requests to it answer as unreachable.</summary>
    public void Fail() => _started.TrySetResult(false);

    public async Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Url.StartsWith(serverRoot, StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                if (!await _started.Task.WaitAsync(cancellationToken).ConfigureAwait(false))
                {
                    return new WebResponse(0, [], "The embedded order server did not start");
                }
            }
            catch (OperationCanceledException)
            {
                // As the transport itself answers a request given up while it waited.
                return new WebResponse(0, [], "Request aborted");
            }
        }
        return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
