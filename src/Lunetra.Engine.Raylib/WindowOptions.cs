namespace Lunetra.Engine.Raylib;

/// <summary>How the window opens. Sizes are window pixels; the portrait canvas is fitted into them.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Lunetra";

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>The regular and bold font files (see <see cref="FontLocator"/>).</summary>
    public required FontFiles Fonts { get; init; }

    /// <summary>Hidden windows still render, for tests that read pixels back.</summary>
    public bool Hidden { get; init; }
}
