using Lunetra.Engine.Runtime;

namespace Lunetra.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the device offers the app; the desktop host and the tests each supply one.</summary>
public interface IPlatform
{
    /// <summary>The app's private persistent data folder (created by the host).</summary>
    string PersistentDataPath { get; }

    string Version { get; }

    NetworkReachability Reachability { get; }

    string DeviceModel { get; }

    /// <summary>English name of the system language, as a platform's language list names it ("Turkish").</summary>
    string SystemLanguage { get; }

    /// <summary>A stable identifier of this device, kept in the data folder.</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>Asks the system to open the link; returns at once.</summary>
    void OpenUrl(string url);

    void Log(string line);
}

public static class Application
{
    public static string PersistentDataPath => Player.Current.Platform.PersistentDataPath;

    public static string Version => Player.Current.Platform.Version;

    public static NetworkReachability InternetReachability => Player.Current.Platform.Reachability;

    public static string SystemLanguage => Player.Current.Platform.SystemLanguage;

    public static void OpenUrl(string url) => Player.Current.Platform.OpenUrl(url);

    /// <summary>Leaves the app: the quit callbacks run, then the host closes.</summary>
    public static void Quit() => Player.Current.RequestQuit();
}

public static class SystemInfo
{
    public static string DeviceModel => Player.Current.Platform.DeviceModel;

    public static string DeviceUniqueIdentifier => Player.Current.Platform.DeviceUniqueIdentifier;
}

public static class Debug
{
    public static void Log(string line) => Player.Current.Platform.Log(line);
}
