using System.Collections.Immutable;
using Lunetra.Engine.Platform;
using Lunetra.Files;

namespace Lunetra.Engine.Hosting;

/// <summary>
/// The platform of the headless host: a real data folder, settable reachability, and the links opened and
/// lines logged kept in lists so that tests can read them.
/// </summary>
public sealed class TestPlatform : IPlatform
{
    private const string DeviceIdFile = ".device-id";
    // Background services may log too: the lists are swapped whole, without locks.
    private ImmutableList<string> _openedUrls = [];
    private ImmutableList<string> _logLines = [];
    private string? _deviceId;

    public TestPlatform(string persistentDataPath)
    {
        PersistentDataPath = persistentDataPath;
        PrivateFile.CreateDirectory(persistentDataPath);
    }

    public string PersistentDataPath { get; }

    public string Version { get; set; } = "1.4.2";

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string DeviceModel { get; set; } = "Lunetra Test Device";

    public string SystemLanguage { get; set; } = "Turkish";

    /// <summary>Made once per data folder and kept there, so a second host on the same folder sees the same device.</summary>
    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public IReadOnlyList<string> LogLines => _logLines;

    /// <summary>Echo log lines to standard error as the real player does.</summary>
    public bool EchoLog { get; set; } = true;

    public void OpenUrl(string url) => ImmutableInterlocked.Update(ref _openedUrls, l => l.Add(url));

    public void Log(string line)
    {
        ImmutableInterlocked.Update(ref _logLines, l => l.Add(line));
        if (EchoLog)
        {
            Console.Error.WriteLine(line);
        }
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(PersistentDataPath, DeviceIdFile);
        if (File.Exists(path))
        {
            var saved = LocalFile.ReadAllText(path, LocalFile.SmallRecordLimit).Trim();
            if (saved.Length == 32 && saved.All(Uri.IsHexDigit))
            {
                return saved;
            }
        }
        var id = Guid.NewGuid().ToString("N");
        PrivateFile.WriteAllText(path, id);
        return id;
    }
}
