using Lunetra.Engine.Web;
using Lunetra.Protocol;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// The embedded server starts beside the window and the app: a request to its address waits here until the
/// server listens, instead of failing and being asked again seconds later. Once the server could not start, such
/// requests answer as unreachable (the app has been told why before they do). Other addresses pass at once.
/// While it starts, a picture that already lies in its folder on this machine is answered from there: the bytes it
/// would serve, without waiting for its start.
/// </summary>
internal sealed class ServerGate(IWebTransport inner, string serverRoot, string? picturesDir = null) : IWebTransport
{
    private static readonly string[] PictureFolders = [PicturePaths.Products, PicturePaths.Campaigns, PicturePaths.Ads];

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
            if (!_started.Task.IsCompleted && KeptPicture(request) is { } picture)
            {
                return new WebResponse(200, picture, null);
            }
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

    // Only a plain name in one of the three picture folders; anything else (a missing file, one past the request's
    // limit, a name that could leave the folder) is left to the server.
    private byte[]? KeptPicture(WebRequestMessage request)
    {
        if (picturesDir is null || request.Method != "GET" || request.Body is not null)
        {
            return null;
        }
        var rest = request.Url[serverRoot.Length..];
        if (!rest.StartsWith(PicturePaths.Root, StringComparison.Ordinal) || rest.AsSpan().IndexOfAny('?', '#') >= 0)
        {
            return null;
        }
        var parts = rest[PicturePaths.Root.Length..].Split('/');
        if (parts.Length != 2 || Array.IndexOf(PictureFolders, parts[0]) < 0)
        {
            return null;
        }
        var name = Uri.UnescapeDataString(parts[1]);
        if (name.Length == 0 || name is "." or ".." || name.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
        {
            return null;
        }
        var file = new FileInfo(Path.Combine(picturesDir, parts[0], name));
        try
        {
            return file.Exists && file.Length <= request.MaxBodyBytes ? File.ReadAllBytes(file.FullName) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
