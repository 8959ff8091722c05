/*
 * Holds a request open until there is an order, or an order change, newer than the one the device
 * knows. WaitForOrderAsync loops: it takes the next signal from OrderWaiters, asks the store for
 * the latest number, and sleeps until the signal, the end of the wait or a cancellation. The last
 * number read is the answer, also when the wait ran out.
 */
using System.Globalization;
using Lunetra.OrderServer.Alerts;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

public static partial class CommandEndpoint
{
    // siparisbekle: answers the highest order ID as soon as it is above sonID, or after the wait with whatever it is.
    // With sonSurum it waits for any order change instead and answers the highest change number the same way.
    private static bool TryReadKnownOrder(IFormCollection form, out long id)
    {
        // Digits only: a sign, a space or an empty field is malformed. The ID is widened to long
        // so that the same loop can compare order IDs and change numbers.
        var valid = int.TryParse(form[FormFields.LastOrderId].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var order);
        id = order;
        return valid;
    }

    private static async Task WaitForOrderAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log)
    {
        var byChange = form.ContainsKey(FormFields.LastChange);
        long known;
        if (byChange ? !TryReadChange(form, out known) : !TryReadKnownOrder(form, out known))
        {
            LogCommand(log, ServerCommands.WaitForOrder, "0", byChange ? "malformed sonSurum" : "malformed sonID");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        var waiters = context.RequestServices.GetRequiredService<OrderWaiters>();
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // Either the client's leaving or the server's stopping ends the wait; the catch below
        // tells them apart by RequestAborted.
        using var done = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var time = context.RequestServices.GetRequiredService<TimeProvider>();
        var started = time.GetTimestamp();
        var latest = 0L;
        var outcome = "nothing new";
        try
        {
            while (true)
            {
                // Taken before the store is asked. An order that arrives between the query and the
                // wait then completes the signal already in hand; with the two steps swapped it
                // could go unnoticed until the next signal.
                var next = waiters.Next;
                latest = byChange ? await store.LatestChangeAsync(done.Token).ConfigureAwait(false)
                    : await store.LatestOrderIdAsync(done.Token).ConfigureAwait(false);
                if (latest > known)
                {
                    outcome = byChange ? "order changed" : "new order";
                    break;
                }

                // Counted from the start, so a wake-up that brings nothing newer does not lengthen
                // the wait: of 25 s with 10 s gone, 15 s are left.
                var left = waiters.Wait - time.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                try
                {
                    await next.WaitAsync(left, time, done.Token).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (done.IsCancellationRequested)
        {
            if (context.RequestAborted.IsCancellationRequested)
            {
                LogCommand(log, ServerCommands.WaitForOrder, "none", "the client went away");
                return;
            }

            // The server is stopping: the app asks again, of whichever server answers then.
            outcome = "server stopping";
        }

        var answer = latest.ToString(CultureInfo.InvariantCulture);
        LogCommand(log, ServerCommands.WaitForOrder, answer, string.Create(CultureInfo.InvariantCulture, $"{outcome} after {time.GetElapsedTime(started).TotalSeconds:0.0} s"));
        await AnswerAsync(context, answer).ConfigureAwait(false);
    }
}
