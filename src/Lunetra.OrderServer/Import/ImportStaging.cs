using System.Diagnostics;
using System.Globalization;
using Lunetra.Files;

namespace Lunetra.OrderServer.Import;

// Where an import into the picture folder keeps its copies until the commit: a hidden folder of its own under
// ".import" in the picture folder (the same file system, so the moves into place are renames), outside the three
// folders that are served. Each is named after the importing process; one whose process is gone was left by a
// killed import, and the next import deletes it.
internal static class ImportStaging
{
    public const string FolderName = ".import";

    public static string Create(string picturesDir)
    {
        var root = Path.Combine(picturesDir, FolderName);
        PrivateFile.CreateDirectory(root);
        foreach (var left in Directory.GetDirectories(root))
        {
            if (!IsRunning(Path.GetFileName(left)))
            {
                Remove(left);
            }
        }

        var mine = Path.Combine(root, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        PrivateFile.CreateDirectory(mine);
        return mine;
    }

    public static void Remove(string staging)
    {
        try
        {
            Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again by the next import.
        }
    }

    private static bool IsRunning(string name)
    {
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            return false;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
