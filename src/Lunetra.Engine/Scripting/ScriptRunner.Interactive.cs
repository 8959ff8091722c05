using System.Globalization;

namespace Lunetra.Engine.Scripting;

public sealed partial class ScriptRunner
{
    /// <summary>
    /// Runs steps as they arrive on the reader (a pipe from a driving program), each at once, and answers
    /// every step with "ok N" or with its failure lines followed by "failed N", so the driver can wait for a
    /// step, look at something outside the app (a mail page, a screenshot) and send the next one.
    /// Game time only moves inside the steps. Ends at the end of the input, or when <paramref name="stop"/> is
    /// cancelled while it waits for a step (a console read cannot be cancelled, so the read is left behind on its thread).
    /// </summary>
    public async Task<int> RunInteractiveAsync(TextReader input, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(input);
        var lineNumber = 0;
        var stopped = Task.Delay(Timeout.Infinite, stop);
        while (!stop.IsCancellationRequested)
        {
            // Console.In reads synchronously even through ReadLineAsync: the wait for a step happens on a pool thread,
            // so the caller's thread stays free to see the stop.
            var reading = Task.Run(input.ReadLine, CancellationToken.None);
            if (await Task.WhenAny(reading, stopped).ConfigureAwait(true) != reading || await reading.ConfigureAwait(true) is not { } line)
            {
                break;
            }
            lineNumber++;
            var before = Failures;
            await RunLineAsync(lineNumber, line).ConfigureAwait(true);
            var n = lineNumber.ToString(CultureInfo.InvariantCulture);
            _out.WriteLine(Failures == before ? "ok " + n : "failed " + n);
            _out.Flush();
        }
        return Failures == 0 ? 0 : 1;
    }
}
