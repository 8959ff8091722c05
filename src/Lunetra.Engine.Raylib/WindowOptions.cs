namespace Lunetra.Engine.Raylib;

/// <summary>How the window opens. Sizes are window pixels; the portrait canvas is fitted into them.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Lunetra";

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// How often input is polled while the scene is still and nothing is ticked; the first press after a still
    /// spell waits at most one poll.
    /// </summary>
    public int StillPollsPerSecond { get; init; } = 30;

    /// <summary>The regular and bold font files (see <see cref="FontLocator"/>).</summary>
    public required FontFiles Fonts { get; init; }

    /// <summary>The fonts' metrics read beforehand (RaylibFonts.ReadMetricsAsync); null reads them while opening.</summary>
    public FontMetrics? FontMetrics { get; init; }

    /// <summary>Hidden windows still render, for tests that read pixels back.</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// 4× multisampling. Auto turns it on for a graphics card and off under software rendering, where it
    /// multiplies the cost of every drawn frame.
    /// </summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;
}

public enum Multisampling
{
    Auto,
    On,
    Off,
}
