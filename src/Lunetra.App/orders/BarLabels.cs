namespace Lunetra.App.orders;

/// <summary>
/// Which bars of a chart get their count above them: from the newest bar back, a label is shown only when it
/// keeps a gap to the one shown after it, so busy days never run their numbers together.
/// </summary>
internal static class BarLabels
{
    public static bool[] Fit(IReadOnlyList<(float Center, float Width)> labels, float gap)
    {
        ArgumentNullException.ThrowIfNull(labels);
        var shown = new bool[labels.Count];
        var leftEdge = float.PositiveInfinity;
        for (var i = labels.Count - 1; i >= 0; i--)
        {
            var (center, width) = labels[i];
            if (width <= 0)
            {
                continue;
            }
            if (center + (width / 2) + gap <= leftEdge)
            {
                shown[i] = true;
                leftEdge = center - (width / 2);
            }
        }
        return shown;
    }
}
