using System.Numerics;
using Lunetra.Engine.Runtime;

namespace Lunetra.Engine.Scripting;

/// <summary>
/// What the script runner needs from a host. The headless host steps a manual clock; the window host runs
/// real frames. Script input (clicks, typing, drags) is fed in as synthetic input frames, through the same
/// input path a person's mouse and keyboard take.
/// </summary>
public interface IScriptHost
{
    Player Player { get; }

    /// <summary>Length of one frame in seconds (1/60 for both hosts).</summary>
    float FrameSeconds { get; }

    /// <summary>The window size in pixels the synthetic pointer positions are given in.</summary>
    Vector2 WindowSize { get; }

    /// <summary>Runs one frame; a non-null input replaces the device's input for that frame.</summary>
    void RunFrame(InputFrame? input);

    /// <summary>
    /// Lets background work finish before game time moves on: the headless host awaits the next hand-over
    /// while transfers are in flight (bounded); the window host returns at once, since its frames take real time.
    /// </summary>
    Task SettleAsync(TimeSpan limit);

    /// <summary>
    /// Runs the host's own loop for a while, as a person has the window (a still window waits for input instead of
    /// ticking); by default as many frames as fit in that time.
    /// </summary>
    void RunFor(float seconds)
    {
        for (var i = Math.Max(1, (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-3f)); i > 0; i--)
        {
            RunFrame(null);
        }
    }

    /// <summary>Writes a PNG of the window; false when this host cannot (the runner logs a line and goes on).</summary>
    bool TryScreenshot(string path);
}
