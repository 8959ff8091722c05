using System.Text;
using Lunetra.Files;

namespace Lunetra.Engine.Platform;

/// <summary>
/// Reads local files whole, but never more than their format allows: a huge or endless file ends the read with
/// an IOException at the limit instead of taking the process's memory. Only regular files are read: a symbolic
/// link (unless followLinks), a FIFO or a device ends the read with a NotRegularFileException, never a wait.
/// </summary>
public static class LocalFile
{
    /// <summary>The user record and the other small records.</summary>
    public const long SmallRecordLimit = 64 * 1024;

    /// <summary>followLinks: for a file a setting names (a certificate under /etc may well be a link), not for the data folder.</summary>
    public static byte[] ReadAllBytes(string path, long limit, bool followLinks = false)
    {
        using var handle = RegularFile.Open(path, followLinks);
        return RegularFile.ReadAllBytes(handle, path, limit);
    }

    /// <summary>UTF-8 text (a byte order mark is dropped), within the limit in bytes.</summary>
    public static string ReadAllText(string path, long limit, bool followLinks = false) => Utf8(ReadAllBytes(path, limit, followLinks));

    /// <summary>A file below the data folder (name begins with "/"): no link on the way from the folder to it is followed.</summary>
    public static byte[] ReadDataFile(string folder, string name, long limit) => RegularFile.ReadAllBytesUnder(folder, name, limit);

    /// <summary>Opens a file below the data folder as ReadDataFile would; the caller disposes it.</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenDataFile(string folder, string name) => RegularFile.OpenUnder(folder, name);

    public static string ReadDataText(string folder, string name, long limit) => Utf8(ReadDataFile(folder, name, limit));

    /// <summary>True when the path itself (not what it points to) is a symbolic link.</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Utf8(byte[] bytes)
    {
        var skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
