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

/// <summary>A test that drives the window with real X input events (xdotool); skipped without display or tool.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (XDisplay.Unavailable() is { } reason)
        {
            Skip = "No display: " + reason;
        }
        else if (XDisplay.FindOnPath("xdotool") is null)
        {
            Skip = "xdotool is not installed (apt-get install -y xdotool)";
        }
    }
}
