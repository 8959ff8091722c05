using System.Globalization;

namespace Lunetra.OrderServer.Import;

// A one-line bar redrawn in place, only for a terminal and only for work big enough to wait for.
public sealed class ProgressBar(TextWriter output, bool interactive, int threshold = 500)
{
    private const int Width = 30;
    private string? label;
    private int lastPercent = -1;

    // A step that has no count of its own, such as the one transaction that writes everything.
    public void Step(string what, int size)
    {
        if (interactive && size >= threshold)
        {
            output.WriteLine(what);
        }
    }

    public void Report(string what, int done, int total)
    {
        if (!interactive || total < threshold)
        {
            return;
        }

        var percent = (int)(100L * done / total);
        if (percent == lastPercent && what == label && done != total)
        {
            return;
        }

        label = what;
        lastPercent = percent;
        var filled = Width * percent / 100;
        output.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r{what} [{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% {done}/{total}"));
        if (done == total)
        {
            output.WriteLine();
            lastPercent = -1;
        }
    }
}
