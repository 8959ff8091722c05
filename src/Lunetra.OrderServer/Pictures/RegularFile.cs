using System.Text;
using Microsoft.Win32.SafeHandles;
using Tmds.Linux;

namespace Lunetra.OrderServer.Pictures;

// Opens a file only when it is a regular file: a symbolic link at the last step is refused by the open
// itself, and a FIFO or device is never waited on, so what is checked is what is read.
internal static unsafe class RegularFile
{
    // followLinks: an operator's own source folder may hold links; what they lead to must still be a regular file.
    public static SafeFileHandle? Open(string path, bool followLinks = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            return OpenPortable(path, followLinks);
        }

        var name = Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = name)
        {
            fd = LibC.open(p, LibC.O_RDONLY | (followLinks ? 0 : LibC.O_NOFOLLOW) | LibC.O_NONBLOCK | LibC.O_CLOEXEC);
        }

        if (fd < 0)
        {
            return null;
        }

        stat st;
        if (LibC.fstat(fd, &st) != 0 || !LibC.S_ISREG(st.st_mode))
        {
            LibC.close(fd);
            return null;
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // Elsewhere the checks come before the open, which leaves a short race; the server is deployed on Linux.
    private static SafeFileHandle? OpenPortable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists || (info.LinkTarget is not null && !followLinks) || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            return null;
        }

        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
