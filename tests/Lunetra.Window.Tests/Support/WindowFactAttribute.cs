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
