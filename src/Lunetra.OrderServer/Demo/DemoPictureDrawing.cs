namespace Lunetra.OrderServer.Demo;

/// <summary>
/// The demo pictures being drawn on a first start, beside the server's first answers. A picture asked for before
/// its file exists waits for the drawing instead of being missing (the app would keep it as missing). The drawing
/// stops with the server, which waits for it, so that nothing is written into its folder afterwards.
/// </summary>
public sealed partial class DemoPictureDrawing(ILogger<DemoPictureDrawing> log) : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private volatile Task _drawn = Task.CompletedTask;

    public void Start(Action<CancellationToken> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var stop = _stop.Token;
        _drawn = Task.Run(() =>
        {
            try
            {
                draw(stop);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The pictures drawn so far are served; the others stay missing, as a picture folder can have gaps.
                LogFailed(log, e.Message);
            }
        }, CancellationToken.None);
    }

    /// <summary>Completes once no picture is being drawn any more.</summary>
    public Task WaitAsync(CancellationToken cancellationToken) => _drawn.WaitAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _drawn.ConfigureAwait(false);
        _stop.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Demo pictures could not all be drawn: {Reason}")]
    private static partial void LogFailed(ILogger log, string reason);
}
