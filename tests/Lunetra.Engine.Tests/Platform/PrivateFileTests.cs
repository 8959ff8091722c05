/*
 * Tests file writes that replace a target only once the new content is complete, and that keep
 * files and folders private to the user. PrivateFile is exercised through its one-call writes;
 * StagedFile is exercised through its longer path of create, write to the stream, optionally
 * close, commit, dispose. The tests share a temporary folder per instance and list it afterwards,
 * so a leftover temporary fails them as surely as wrong content does.
 */
using Lunetra.Files;

namespace Lunetra.Engine.Tests.Platform;

public sealed class PrivateFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lunetra-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_no_temporary()
    {
        var path = Path.Combine(_dir, "a.txt");
        PrivateFile.WriteAllText(path, "eski");

        // Some bytes are written before the throw, so the failure falls between the start of the
        // content and its end. The callback's own exception has to reach the caller, since
        // Assert.Throws accepts only the exact type.
        Assert.Throws<InvalidOperationException>(() => PrivateFile.Write(path, stream =>
        {
            stream.Write("yarım"u8);
            throw new InvalidOperationException("disk gone");
        }));

        Assert.Equal("eski", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Files_are_private_to_the_user_whatever_the_old_file_allowed()
    {
        var folder = Path.Combine(_dir, "x", "y");
        PrivateFile.CreateDirectory(folder);
        var path = Path.Combine(folder, "b.bin");
        File.WriteAllBytes(path, [1]);
        // The bits are owner read and write, group read, others read (0644). Overwriting must
        // replace this wider mode, not inherit it.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        PrivateFile.WriteAllBytes(path, [2, 3]);

        Assert.Equal([2, 3], File.ReadAllBytes(path));
        Assert.Equal(PrivateFile.FileMode, File.GetUnixFileMode(path));
        Assert.Equal(PrivateFile.DirectoryMode, File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// Commit returns whether the staged content took the target's place. The target already
    /// exists, so `overwrite: false` gives false and leaves "first", while `overwrite: true` gives
    /// true and leaves "second".
    /// </summary>
    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "second")]
    public void A_commit_without_overwrite_keeps_the_file_it_finds(bool overwrite, string expected)
    {
        var path = Path.Combine(_dir, "c.json");
        PrivateFile.WriteAllText(path, "first");
        using (var staged = StagedFile.Create(path))
        {
            staged.Stream.Write("second"u8);
            Assert.Equal(overwrite, staged.Commit(overwrite));
        }

        Assert.Equal(expected, File.ReadAllText(path));
        // Checked after the using block, because disposing is what must remove the staged content
        // of a refused commit.
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Staged_files_wait_closed_and_vanish_unless_committed()
    {
        var kept = StagedFile.Create(Path.Combine(_dir, "kept.jpg"));
        var dropped = StagedFile.Create(Path.Combine(_dir, "dropped.jpg"));
        foreach (var file in new[] { kept, dropped })
        {
            file.Stream.Write([0xFF, 0xD8]);
            // Closing ends the writing without deciding the outcome: the target is still absent
            // afterwards, and a later Commit works on the closed file.
            file.Close();
        }

        Assert.False(File.Exists(kept.Target));
        kept.Commit();
        kept.Dispose();
        dropped.Dispose();

        Assert.Equal([kept.Target], Directory.GetFiles(_dir));
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(kept.Target));
    }
}
