namespace Lunetra.Tests.Shared;

/// <summary>A fresh folder under the temporary path, deleted with whatever is left in it.</summary>
internal sealed class TempFolder(string prefix = "lunetra-test-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
