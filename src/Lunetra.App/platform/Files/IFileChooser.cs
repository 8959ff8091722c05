namespace Lunetra.App.platform.Files;

/// <summary>The desktop's own file chooser, handed to the app by the program.</summary>
public interface IFileChooser
{
    /// <summary>
    /// Asks the user for one picture file. Done runs on the main thread with the chosen path, or with null and a
    /// short Turkish reason (cancelled, or no chooser on this desktop).
    /// </summary>
    void ChoosePicture(string title, Action<string?, string> done);
}
