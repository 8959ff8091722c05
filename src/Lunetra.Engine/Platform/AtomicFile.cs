using Lunetra.Files;

namespace Lunetra.Engine.Platform;

/// <summary>
/// Every local file is written whole through a temporary file in the same folder and an atomic rename, so a
/// crash leaves the old file or the new one, never a torn one. The player's name for the one writer
/// (<see cref="PrivateFile"/>) that the server uses too.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => PrivateFile.WriteAllText(path, text);

    public static void WriteAllBytes(string path, byte[] bytes) => PrivateFile.WriteAllBytes(path, bytes);

    /// <summary>Creates the folder (and parents) readable and writable by the user only.</summary>
    public static void CreatePrivateDirectory(string path) => PrivateFile.CreateDirectory(path);
}
