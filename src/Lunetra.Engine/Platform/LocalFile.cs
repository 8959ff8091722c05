using System.Text;

namespace Lunetra.Engine.Platform;

/// <summary>A local file that is larger than its format allows; callers treat it as unreadable.</summary>
public sealed class FileTooLargeException(string path, long limit)
    : IOException($"{Path.GetFileName(path)} is larger than {limit} bytes");

/// <summary>A local file reached through a symbolic link where only a plain file or folder may be.</summary>
public sealed class LinkRefusedException(string path)
    : IOException($"{path} is a symbolic link");

/// <summary>
/// Reads local files whole, but never more than their format allows: a huge or endless file ends the read with
/// an IOException at the limit instead of taking the process's memory.
/// </summary>
public static class LocalFile
{
    /// <summary>The user record and the other small records.</summary>
    public const long SmallRecordLimit = 64 * 1024;

    public static byte[] ReadAllBytes(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var known = stream.CanSeek ? stream.Length : 0;
        if (known > limit)
        {
            throw new FileTooLargeException(path, limit);
        }
        using var buffer = new MemoryStream((int)known);
        var chunk = new byte[(int)Math.Min(limit + 1, 81920)];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                throw new FileTooLargeException(path, limit);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>UTF-8 text (a byte order mark is dropped), within the limit in bytes.</summary>
    public static string ReadAllText(string path, long limit)
    {
        var bytes = ReadAllBytes(path, limit);
        var skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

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
}
