using System.Text;
using Microsoft.Win32.SafeHandles;
using Tmds.Linux;

namespace Lunetra.Files;

/// <summary>A path that leads to something other than a plain file: a symbolic link, a FIFO, a device or a folder.</summary>
public sealed class NotRegularFileException(string path, string what)
    : IOException($"{Path.GetFileName(path)} is not a regular file ({what})");

/// <summary>A file larger than its format allows; callers treat it as unreadable.</summary>
public sealed class FileTooLargeException(string path, long limit)
    : IOException($"{Path.GetFileName(path)} is larger than {limit} bytes");

// The one way local files are opened for reading. A symbolic link is refused by the open itself and a FIFO or
// device is never waited on (O_NOFOLLOW | O_NONBLOCK, then fstat must say regular file), so what is checked is
// what is read and a planted FIFO cannot hang the reader.
public static unsafe class RegularFile
{
    /// <summary>
    /// Opens the file for reading. Missing: FileNotFoundException (or DirectoryNotFoundException); a link at the
    /// last step (unless followLinks), a FIFO, a device or a folder: NotRegularFileException.
    /// </summary>
    public static SafeFileHandle Open(string path, bool followLinks = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return OpenPortable(path, followLinks);
        }

        var fd = OpenAt(LibC.AT_FDCWD, path, path, LibC.O_RDONLY | (followLinks ? 0 : LibC.O_NOFOLLOW) | LibC.O_NONBLOCK);
        return Regular(fd, path);
    }

    /// <summary>
    /// Opens root + name for reading where name is a path below root ("/k/urunler.liste"): no folder between
    /// them and not the file itself may be a symbolic link, so nothing below root leads out of it.
    /// </summary>
    public static SafeFileHandle OpenUnder(string root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(name);
        var full = root + name;
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".."))
        {
            throw new NotRegularFileException(full, "not a plain name below its folder");
        }
        if (!OperatingSystem.IsLinux())
        {
            var folder = root;
            foreach (var part in parts.AsSpan(0, parts.Length - 1))
            {
                folder = Path.Combine(folder, part);
                if (new DirectoryInfo(folder).LinkTarget is not null)
                {
                    throw new NotRegularFileException(full, "a folder on the way is a symbolic link");
                }
            }
            return OpenPortable(full, followLinks: false);
        }

        var dir = OpenAt(LibC.AT_FDCWD, root, full, LibC.O_RDONLY | LibC.O_DIRECTORY);
        try
        {
            foreach (var part in parts.AsSpan(0, parts.Length - 1))
            {
                var next = OpenAt(dir, part, full, LibC.O_RDONLY | LibC.O_DIRECTORY | LibC.O_NOFOLLOW);
                LibC.close(dir);
                dir = next;
            }
            return Regular(OpenAt(dir, parts[^1], full, LibC.O_RDONLY | LibC.O_NOFOLLOW | LibC.O_NONBLOCK), full);
        }
        finally
        {
            LibC.close(dir);
        }
    }

    /// <summary>The whole content of an open file, never more than limit bytes (a file that grows while read included).</summary>
    public static byte[] ReadAllBytes(SafeFileHandle handle, string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var known = RandomAccess.GetLength(handle);
        if (known > limit)
        {
            throw new FileTooLargeException(path, limit);
        }
        using var buffer = new MemoryStream((int)known);
        var chunk = new byte[(int)Math.Min(limit + 1, 81920)];
        long offset = 0;
        int read;
        while ((read = RandomAccess.Read(handle, chunk, offset)) > 0)
        {
            if (offset + read > limit)
            {
                throw new FileTooLargeException(path, limit);
            }
            buffer.Write(chunk, 0, read);
            offset += read;
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>Open and read in one: the way the data folder's small files and kept lists are read.</summary>
    public static byte[] ReadAllBytesUnder(string root, string name, long limit)
    {
        using var handle = OpenUnder(root, name);
        return ReadAllBytes(handle, root + name, limit);
    }

    private static int OpenAt(int dir, string name, string full, int flags)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        int fd;
        fixed (byte* p = bytes)
        {
            fd = LibC.openat(dir, p, flags | LibC.O_CLOEXEC);
        }
        if (fd >= 0)
        {
            return fd;
        }

        var errno = LibC.errno;
        if (errno == LibC.ENOENT)
        {
            throw new FileNotFoundException($"{Path.GetFileName(full)} was not found", full);
        }
        // O_NOFOLLOW answers ELOOP for a link; a link to a folder opened with O_DIRECTORY may answer ENOTDIR.
        if (errno == LibC.ELOOP || errno == LibC.ENOTDIR)
        {
            throw new NotRegularFileException(full, "a symbolic link on the way");
        }
        if (errno == LibC.EACCES || errno == LibC.EPERM)
        {
            throw new UnauthorizedAccessException($"{Path.GetFileName(full)}: access denied");
        }
        throw new IOException($"{Path.GetFileName(full)} could not be opened (errno {errno})");
    }

    private static SafeFileHandle Regular(int fd, string path)
    {
        stat st;
        if (LibC.fstat(fd, &st) != 0 || !LibC.S_ISREG(st.st_mode))
        {
            LibC.close(fd);
            throw new NotRegularFileException(path, "a FIFO, device or folder");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // Elsewhere the checks come before the open, which leaves a short race; the app and the server run on Linux.
    private static SafeFileHandle OpenPortable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && !followLinks)
        {
            throw new NotRegularFileException(path, "a symbolic link");
        }
        if (!info.Exists)
        {
            throw new FileNotFoundException($"{Path.GetFileName(path)} was not found", path);
        }
        if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            throw new NotRegularFileException(path, "a device or folder");
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }
}
