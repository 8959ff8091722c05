namespace Lunetra.OrderServer.Hosting;

// Every file the server creates (the database, pictures, secrets) is readable and writable by its user only,
// whatever the process's umask: the database holds customers' names, phones and addresses.
public static class ServerFiles
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // A new file for writing, created 0600.
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = PrivateFile;
        }

        return new FileStream(path, options);
    }

    // Creates an empty 0600 file when none is there, so that a library creating it later (SQLite, which gives
    // its journal and WAL files the mode of the database) does not make it world-readable.
    public static void EnsurePrivate(string path)
    {
        try
        {
            using (CreateNew(path))
            {
            }
        }
        catch (IOException) when (File.Exists(path))
        {
            // Already there: its mode is the operator's.
        }
        catch (DirectoryNotFoundException)
        {
            // The library opening it reports the missing folder in its own words.
        }
    }

    // Written through a temporary name and a rename, so a reader never sees half a file.
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = CreateNew(temp))
            {
                stream.Write(content);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
