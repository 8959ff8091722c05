namespace Lunetra.Desktop.Platform;

/// <summary>
/// The program's icon for notifications: the copy scripts/install-desktop.sh put in the user's icon theme, else the
/// one published beside the program. A file address, since not every notification daemon searches the user's theme.
/// </summary>
internal static class DesktopIcon
{
    /// <summary>The desktop entry's name without ".desktop", and the icon's name in the theme.</summary>
    public const string EntryName = "lunetra";

    public const string FileName = "lunetra.png";

    public static string Uri() => Uri(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"), AppContext.BaseDirectory);

    internal static string Uri(string? dataHome, string? home, string programDir)
    {
        // The XDG rule: a relative XDG_DATA_HOME is ignored.
        var data = dataHome is { Length: > 0 } d && Path.IsPathRooted(d) ? d
            : home is { Length: > 0 } h && Path.IsPathRooted(h) ? Path.Combine(h, ".local", "share") : null;
        string?[] candidates = [data is null ? null : Path.Combine(data, "icons", "hicolor", "256x256", "apps", FileName), Path.Combine(programDir, FileName)];
        foreach (var path in candidates)
        {
            if (path is not null && File.Exists(path))
            {
                return new System.Uri(path).AbsoluteUri;
            }
        }
        return "";
    }
}
