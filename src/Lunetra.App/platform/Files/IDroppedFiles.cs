namespace Lunetra.App.platform.Files;

/// <summary>Files the user dropped onto the window, handed to the app by the program.</summary>
public interface IDroppedFiles
{
    /// <summary>The paths dropped since the last call, oldest first; empty when nothing was dropped.</summary>
    IReadOnlyList<string> Take();
}
