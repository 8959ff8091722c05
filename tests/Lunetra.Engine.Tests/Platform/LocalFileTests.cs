/*
 * Checks LocalFile against real files, links, FIFOs and a device: what a read below a data folder
 * accepts, and what changes when links may be followed. xUnit makes a new instance for each test
 * case, so the constructor builds two fresh temporary folders and Dispose deletes them, which lets
 * several cases reuse the name /dosya. The table-driven test plants one kind of entry and then
 * compares the text or the exception. A read that could block on a FIFO runs as a task raced
 * against ten seconds.
 */
using System.Runtime.InteropServices;
using Lunetra.Engine.Platform;
using Lunetra.Files;

namespace Lunetra.Engine.Tests.Platform;

/// <summary>What a local read takes and what it refuses, each refusal at once and as the exception callers handle.</summary>
public sealed class LocalFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lunetra-localfile-").FullName;
    /// <summary>
    /// A separate folder, not one below _root, so a link to it really leaves the data folder.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("lunetra-localfile-out-").FullName;

    public LocalFileTests()
    {
        // The two files hold different texts, so a read that lands on the wrong one shows up in
        // the comparison.
        File.WriteAllText(Path.Combine(_outside, "hedef"), "dışarıdaki");
        Directory.CreateDirectory(Path.Combine(_root, "k"));
        File.WriteAllText(Path.Combine(_root, "k", "liste"), "içerideki");
    }

    public void Dispose()
    {
        // The recursive delete removes a symbolic link itself and does not descend into its
        // target, so _outside still exists for the next line.
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    // name below the data folder, how it is planted, and the exception a read ends with (null: it reads).
    public static TheoryData<string, string, Type?> Plantings => new()
    {
        { "/k/liste", "plain", null },
        { "/dosya", "link to a file outside", typeof(NotRegularFileException) },
        { "/dosya", "dangling link", typeof(NotRegularFileException) },
        { "/dosya", "fifo", typeof(NotRegularFileException) },
        { "/dosya", "folder", typeof(NotRegularFileException) },
        { "/dosya", "missing", typeof(FileNotFoundException) },
        { "/dosya", "too large", typeof(FileTooLargeException) },
        { "/u/hedef", "folder linked outside", typeof(NotRegularFileException) },
        { "/k/../k/liste", "plain", typeof(NotRegularFileException) },
    };

    [Theory]
    [MemberData(nameof(Plantings))]
    public async Task A_data_file_is_read_only_when_it_is_a_regular_file_reached_without_a_link(string name, string how, Type? refused)
    {
        // Joined with + because the names start with a slash; Path.Combine would drop _root before
        // a rooted name.
        var path = _root + name;
        switch (how)
        {
            case "link to a file outside":
                File.CreateSymbolicLink(path, Path.Combine(_outside, "hedef"));
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(_outside, "yok"));
                break;
            case "fifo":
                // 0x180 is octal 600, read and write for the owner; mkfifo returns 0 on success.
                Assert.Equal(0, mkfifo(path, 0x180));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "too large":
                // One byte over the limit of 64 passed to the read below.
                File.WriteAllBytes(path, new byte[65]);
                break;
            case "folder linked outside":
                // The file /u/hedef exists and is regular, so only the linked folder on the way to
                // it can cause the refusal.
                Directory.CreateSymbolicLink(Path.Combine(_root, "u"), _outside);
                break;
        }

        // Bounded: a read that waits on the FIFO fails here instead of hanging the run.
        var read = Task.Run(() => LocalFile.ReadDataText(_root, name, 64));
        var done = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)));
        if (done != read)
        {
            // Opening the FIFO for writing too gives a stuck reader its peer, and closing it ends
            // the stream, so the pool thread is not left blocked.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
            {
                File.Delete(path);
            }
            Assert.Fail("The read waited on " + how);
        }
        if (refused is null)
        {
            Assert.Equal("içerideki", await read);
        }
        else
        {
            var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
            // ThrowsAnyAsync accepts any kind of IOException; this pins the exact type.
            Assert.IsType(refused, e);
        }
    }

    [Fact]
    public async Task A_file_named_by_a_setting_may_be_a_link_but_never_a_fifo_or_a_device()
    {
        // /dev/zero never ends, so it has to be refused for its kind, even with links allowed.
        Assert.Throws<NotRegularFileException>(() => LocalFile.ReadAllBytes("/dev/zero", 64, followLinks: true));

        var link = Path.Combine(_root, "sertifika");
        File.CreateSymbolicLink(link, Path.Combine(_outside, "hedef"));
        Assert.Throws<NotRegularFileException>(() => LocalFile.ReadAllText(link, 64));
        Assert.Equal("dışarıdaki", LocalFile.ReadAllText(link, 64, followLinks: true));

        var fifo = Path.Combine(_root, "boru");
        Assert.Equal(0, mkfifo(fifo, 0x180));
        var read = Task.Run(() => LocalFile.ReadAllText(fifo, 64, followLinks: true));
        // WhenAny returns whichever task ends first; getting the delay back means the read waited
        // for a writer.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<NotRegularFileException>(() => read);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
