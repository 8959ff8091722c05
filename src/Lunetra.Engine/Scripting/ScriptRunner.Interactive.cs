using System.Globalization;

namespace Lunetra.Engine.Scripting;

public sealed partial class ScriptRunner
{
    /// <summary>
    /// Runs steps as they arrive on the reader (a pipe from a driving program), each at once, and answers
    /// every step with "ok N" or with its failure lines followed by "failed N", so the driver can wait for a
    /// step, look at something outside the app (a mail page, a screenshot) and send the next one.
    /// Game time only moves inside the steps. Ends at the end of the input.
    /// </summary>
    public async Task<int> RunInteractiveAsync(TextReader input)
    {
        var lineNumber = 0;
        while (await input.ReadLineAsync().ConfigureAwait(true) is { } line)
        {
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
