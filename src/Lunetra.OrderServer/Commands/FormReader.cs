/*
 * Hands the caller a parsed form, or null once the request has been dealt with, so a caller that
 * gets null must not answer again. Checks on the headers come first, then the size and form limits
 * are set, and only then is the body read, because neither limit can take effect on a body already
 * consumed. A failure at any of these steps ends in one warning that carries the caller's "what".
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Lunetra.OrderServer.Commands;

// Reads a url-encoded form within a size limit; answers 413 or 400 itself when it cannot.
public static partial class FormReader
{
    public static async Task<IFormCollection?> ReadAsync(HttpContext context, int maxBytes, FormOptions limits, ILogger log, string what)
    {
        ArgumentNullException.ThrowIfNull(context);
        // A missing length compares as false here, so such a body passes on to the limit set
        // below.
        if (context.Request.ContentLength > maxBytes)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, log, what, "body larger than the limit").ConfigureAwait(false);
            return null;
        }

        if (!context.Request.HasFormContentType)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, log, what, "not a form").ConfigureAwait(false);
            return null;
        }

        // Chunked bodies have no length up front; the server limit stops them while reading.
        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit turns read-only once reading has begun, and setting it then would throw.
        if (sizeLimit is { IsReadOnly: false })
        {
            sizeLimit.MaxRequestBodySize = maxBytes;
        }

        try
        {
            // Must come before the first read: the feature holds the limits and keeps the parsed
            // form for later readers. A form that breaks one of them throws InvalidDataException,
            // answered below with 400.
            context.Features.Set<IFormFeature>(new FormFeature(context.Request, limits));
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This catch stands first because the next one takes BadHttpRequestException with any
            // status and would turn a 413 into a 400.
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, log, what, "body larger than the limit").ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or InvalidOperationException)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, log, what, "malformed form").ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Nobody is left to answer, so the 0 is only a mark in the log and no status is set.
            LogRefused(log, what, 0, "client went away");
        }

        return null;
    }

    private static async Task RefuseAsync(HttpContext context, int status, ILogger log, string what, string reason)
    {
        LogRefused(log, what, status, reason);
        // Once the headers are out, setting the status would throw; the refusal is then only
        // logged.
        if (!context.Response.HasStarted)
        {
            context.Response.StatusCode = status;
            if (status == StatusCodes.Status413PayloadTooLarge)
            {
                await CommandEndpoint.AnswerAsync(context, "Request body too large").ConfigureAwait(false);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{What} refused {Status}: {Reason}")]
    private static partial void LogRefused(ILogger log, string what, int status, string reason);
}
