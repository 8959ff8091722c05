namespace Lunetra.Window.Tests.Support;

/// <summary>A test that needs a display; skipped, with the reason, where none can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XDisplay.Unavailable() is { } reason)
        {
            Skip = "No display: " + reason;
        }
    }
}

/// <summary>A theory that needs a display; skipped, with the reason, where none can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XDisplay.Unavailable() is { } reason)
        {
            Skip = "No display: " + reason;
        }
    }
}

/// <summary>A test that drives the window with real X input events (xdotool) on a display of its own; skipped without Xvfb or xdotool.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || XDisplay.FindOnPath("Xvfb") is null)
        {
            Skip = "Real input runs on a private Xvfb display, and Xvfb is not installed (apt-get install -y xvfb)";
        }
        else if (XDisplay.FindOnPath("xdotool") is null)
        {
            Skip = "xdotool is not installed (apt-get install -y xdotool)";
        }
    }
}
