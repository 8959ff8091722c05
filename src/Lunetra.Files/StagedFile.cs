namespace Lunetra.Files;

// A file written under a temporary name beside its target, put in place by Commit. Disposing a file that was
// not committed deletes the temporary, so a failure at any point leaves the target as it was. Several staged
// files can wait (closed) and be committed together after something else has succeeded.
public sealed class StagedFile : IDisposable
{
    private FileStream? stream;
    private bool committed;

    private StagedFile(string target, string temporary, FileStream stream)
    {
        Target = target;
        Temporary = temporary;
        this.stream = stream;
    }

    public string Target { get; }

    public string Temporary { get; }

    // Open until Close or Commit.
    public Stream Stream => stream ?? throw new InvalidOperationException("The staged file is closed.");

    public static StagedFile Create(string target) => Create(target, null);

    // The temporary waits in stagingFolder when one is given (on the target's file system, so the rename stays atomic).
    public static StagedFile Create(string target, string? stagingFolder)
    {
        var full = Path.GetFullPath(target);
        var temporary = Path.Combine(stagingFolder ?? Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        return new StagedFile(full, temporary, PrivateFile.CreateNew(temporary));
    }

    // Flushes the content to the disk and closes it; it waits under its temporary name for Commit.
    public void Close()
    {
        if (stream is null)
        {
            return;
        }

        try
        {
            stream.Flush(flushToDisk: true);
        }
        finally
        {
            stream.Dispose();
            stream = null;
        }
    }

    // Renames the file over its target. Without overwrite, an existing target is kept and the answer is false.
    public bool Commit(bool overwrite = true)
    {
        Close();
        try
        {
            File.Move(Temporary, Target, overwrite);
        }
        catch (IOException) when (!overwrite && File.Exists(Target))
        {
            return false;
        }

        committed = true;
        return true;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        if (!committed)
        {
            PrivateFile.TryDelete(Temporary);
        }
    }
}
