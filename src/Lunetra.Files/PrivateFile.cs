using System.Text;

namespace Lunetra.Files;

// The one way the app, the player and the server write a file: whole, through a temporary file in the same
// folder that is flushed to disk and renamed over the target, so a crash leaves the old file or the new one and
// never a torn one. Files are made readable and writable by the user only, folders usable by the user only.
public static class PrivateFile
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode DirectoryMode = FileMode | UnixFileMode.UserExecute;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        using var staged = StagedFile.Create(path);
        staged.Stream.Write(content);
        staged.Commit();
    }

    // Writes through the stream the callback fills; a callback that throws leaves the target as it was.
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var staged = StagedFile.Create(path);
        write(staged.Stream);
        staged.Commit();
    }

    // A new file for writing, created 0600 whatever the process's umask; fails if the file is there.
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        return new FileStream(path, options);
    }

    // Creates the folder (and its parents) usable by the user only. An existing folder keeps its mode unless
    // restrictExisting asks for it to be made private too.
    public static void CreateDirectory(string path, bool restrictExisting = false)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, DirectoryMode);
        }
        else if (restrictExisting)
        {
            File.SetUnixFileMode(path, DirectoryMode);
        }
    }

    // A file copied in by hand may carry wider rights; the secrets must not stay readable by others.
    public static void RestrictToUser(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, FileMode);
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Left behind under its temporary name, which no reader opens.
        }
        catch (UnauthorizedAccessException)
        {
            // As above: the original failure is the one worth reporting.
        }
    }
}
