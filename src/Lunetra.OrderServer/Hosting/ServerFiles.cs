using Lunetra.Files;

namespace Lunetra.OrderServer.Hosting;

// Every file the server creates (the database, pictures, secrets) is readable and writable by its user only,
// whatever the process's umask: the database holds customers' names, phones and addresses. Files are written
// through PrivateFile.
public static class ServerFiles
{
    // Creates an empty 0600 file when none is there, so that a library creating it later (SQLite, which gives
    // its journal and WAL files the mode of the database) does not make it world-readable.
    public static void EnsurePrivate(string path)
    {
        try
        {
            using (PrivateFile.CreateNew(path))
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
}
