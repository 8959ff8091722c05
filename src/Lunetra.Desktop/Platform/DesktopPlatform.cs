/*
 * Gives the engine its view of the desktop as a device: data folder, version, model, language,
 * reachability, link opening and a log. The constructor creates the data folder, which the device
 * identifier later needs: that is read or created on its first use and then kept in memory.
 * OpenUrl passes each link through IsAllowedLink and hands only accepted ones to xdg-open. A
 * failed start of xdg-open or an I/O failure around the identifier is logged, and the app carries
 * on.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Lunetra.Engine.Platform;
using Lunetra.Files;

namespace Lunetra.Desktop.Platform;

/// <summary>What the desktop offers the app as its device.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    /// <summary>
    /// Relative to the data folder; under another name, existing installations would no longer find
    /// their identifier and would get a new one.
    /// </summary>
    internal const string DeviceIdFile = ".cihaz-kimligi";

    private readonly Func<NetworkReachability> _reachability;
    private readonly HashSet<string> _extraLinks;
    private readonly Action<ProcessStartInfo> _start;
    private readonly TextWriter _log;
    private string? _deviceId;

    /// <param name="dataDir">The app's data folder; created private to the user if missing.</param>
    /// <param name="extraLinks">Non-web links the app may open: the configured mailto: and profile links, exactly.</param>
    public DesktopPlatform(string dataDir, Func<NetworkReachability> reachability, IEnumerable<string> extraLinks,
        TextWriter? log = null, Action<ProcessStartInfo>? start = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        // Made absolute once, so a later change of the working directory does not move the data.
        PersistentDataPath = Path.GetFullPath(dataDir);
        PrivateFile.CreateDirectory(PersistentDataPath);
        _reachability = reachability;
        // Copied with ordinal comparison: a link that differs from the configured one only in
        // letter case does not match.
        _extraLinks = new HashSet<string>(extraLinks, StringComparer.Ordinal);
        _log = log ?? Console.Error;
        _start = start ?? StartDetached;
    }

    public string PersistentDataPath { get; }

    public string Version { get; } = typeof(DesktopPlatform).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public NetworkReachability Reachability => _reachability();

    public string DeviceModel { get; } = $"Lunetra Desktop ({OsName()} {RuntimeInformation.OSArchitecture})";

    public string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();

    public void OpenUrl(string url)
    {
        if (!IsAllowedLink(url))
        {
            Log("Link not opened (only absolute http/https addresses and the configured links are): " + Describe(url));
            return;
        }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        // One argument, never a shell: the link cannot become a command.
        psi.ArgumentList.Add(url);
        try
        {
            _start(psi);
        }
        catch (Win32Exception e)
        {
            Log("Could not open the link with xdg-open (is xdg-utils installed?): " + e.Message);
        }
    }

    public void Log(string line) => _log.WriteLine(line);

    /// <summary>
    /// Length and control characters are checked first, so even a configured link is refused when
    /// it exceeds 4096 characters.
    /// </summary>
    internal bool IsAllowedLink(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096 || url.AsSpan().IndexOfAny('\0', '\r', '\n') >= 0)
        {
            return false;
        }
        // Configured links skip the scheme test below, which would turn a mailto: link away.
        if (_extraLinks.Contains(url))
        {
            return true;
        }
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0
            && !url.StartsWith('-');
    }

    /// <summary>English name of the culture's language, as a device's language list gives it ("Turkish").</summary>
    internal static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        // Climbs from region to language: "tr-TR" has the neutral parent "tr", giving "Turkish".
        // The invariant culture is its own parent and not neutral, so without the second test the
        // loop would not end.
        while (!c.IsNeutralCulture && !Equals(c, CultureInfo.InvariantCulture))
        {
            c = c.Parent;
        }
        return Equals(c, CultureInfo.InvariantCulture) ? "Unknown" : c.EnglishName;
    }

    /// <summary>
    /// A missing, unreadable or malformed file leads to a new identifier, which is then written to
    /// the same path.
    /// </summary>
    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(PersistentDataPath, DeviceIdFile);
        try
        {
            // "N" is 32 hexadecimal digits without dashes; Trim lets a trailing newline through.
            if (File.Exists(path) && Guid.TryParseExact(LocalFile.ReadAllText(path, LocalFile.SmallRecordLimit).Trim(), "N", out var existing))
            {
                return existing.ToString("N");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("Device identifier could not be read: " + e.Message);
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            PrivateFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still stable for this run; the next start tries to keep one again.
            Log("Device identifier could not be saved: " + e.Message);
        }
        return id;
    }

    private static void StartDetached(ProcessStartInfo psi)
    {
        // Disposing releases only the handle; the started program keeps running and its exit code
        // is not read.
        using var p = Process.Start(psi);
    }

    private static string OsName() =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription;

    // Log the kind of link, not a possibly long or private value.
    private static string Describe(string? url) =>
        url is null ? "(none)" : url.Length <= 80 ? url : url[..80] + "…";
}
