/*
 * Wraps the middleware registered after it in one catch, so it has to be added first; a failure in
 * anything added earlier passes it by.
 */
namespace Lunetra.OrderServer.Hosting;

// Whatever fails inside a request ends in a bare 500 and one log line, never a stack trace page.
public static partial class PlainFailures
{
    public static WebApplication UsePlainFailures(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lunetra.OrderServer");
        app.Use(async (context, next) =>
        {
            try
            {
                // An exception after the client has gone away is not caught here and leaves no log
                // line.
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                LogFailure(log, context.Request.Method, context.Request.Path.Value ?? "", e.GetType().Name, e.Message.ReplaceLineEndings(" "));
                // Once the headers are sent the status can't change and Clear would throw, so a
                // half-sent response is left as it is.
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                }
            }
        });
        return app;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} -> 500: {Error}: {Message}")]
    private static partial void LogFailure(ILogger log, string method, string path, string error, string message);
}
