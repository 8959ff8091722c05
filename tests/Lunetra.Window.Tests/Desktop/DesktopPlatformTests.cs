/*
 * Exercises DesktopPlatform against a temporary folder, with process starts and log output
 * captured instead of reaching the desktop. Make wires these substitutes together: a start
 * delegate that fills _started, a StringWriter as log and a fixed list of permitted app links. The
 * tests cover which links are opened, how the data folder and device identifier are stored, and
 * how version, device model and language are reported.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Platform;

namespace Lunetra.Window.Tests.Desktop;

public sealed class DesktopPlatformTests : IDisposable
{
    /// <summary>
    /// These two links are handed to the platform as its permitted list; other mailto and instagram
    /// links must be refused.
    /// </summary>
    private const string Mail = "mailto:destek@lunetra.app";
    private const string Insta = "instagram://user?username=lunetra.velmora";

    private readonly string _root = Directory.CreateTempSubdirectory("lunetra-platform-").FullName;
    private readonly List<ProcessStartInfo> _started = [];
    private readonly StringWriter _log = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Builds a platform on the given folder, or on "app" under the temporary root. Calling it
    /// twice with the same folder imitates two starts of the program, as nothing but the files is
    /// shared. Unless a start delegate is passed, nothing is launched and the start info is only
    /// recorded.
    /// </summary>
    private DesktopPlatform Make(string? dir = null, Action<ProcessStartInfo>? start = null) =>
        new(dir ?? Path.Combine(_root, "app"), () => NetworkReachability.ReachableViaLocalAreaNetwork, [Mail, Insta], _log, start ?? _started.Add);

    /// <summary>
    /// The link with "&amp;" and a space shows why the URL must be a single list element: a shell
    /// or a joined command string would split it.
    /// </summary>
    [Theory]
    [InlineData("https://www.velmora.com.tr/girisimci-ol?RefGuid=6f1c2d3e-4b5a-4c7d-8e9f-0a1b2c3d4e5f")]
    [InlineData("http://127.0.0.1:5780/")]
    [InlineData("https://play.google.com/store/apps/details?id=com.lunetra.velmora&x=a b")]
    [InlineData(Mail)]
    [InlineData(Insta)]
    public void Allowed_links_go_to_xdg_open_as_one_argument(string url)
    {
        Make().OpenUrl(url);
        var psi = Assert.Single(_started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
    }

    /// <summary>
    /// Permitted links are matched whole, so adding "?bcc=" to the known mail address is enough for
    /// refusal. An https link with a line break is refused too, although its scheme is accepted.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:baska@example.com")]
    [InlineData("mailto:destek@lunetra.app?bcc=x@example.com")]
    [InlineData("instagram://user?username=baskasi")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("www.velmora.com.tr")]
    [InlineData("https://ok.example/\n--evil")]
    [InlineData("")]
    public void Other_links_are_logged_and_not_opened(string url)
    {
        Make().OpenUrl(url);
        Assert.Empty(_started);
        Assert.Contains("not opened", _log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_xdg_open_is_logged_and_nothing_else()
    {
        // Throws what Process.Start throws when the program is absent; error 2 is "no such file".
        // OpenUrl must log it and not let it escape.
        var p = Make(start: _ => throw new Win32Exception(2, "No such file or directory"));
        p.OpenUrl("https://example.com/");
        Assert.Contains("xdg-open", _log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_folder_is_created_private_to_the_user()
    {
        // Several missing levels check that parent folders are created as well.
        var dir = Path.Combine(_root, "deep", "er", "app");
        var p = Make(dir);
        Assert.Equal(dir, p.PersistentDataPath);
        Assert.True(Directory.Exists(dir));
        if (!OperatingSystem.IsWindows())
        {
            // Equals mode 700: the owner has full access, group and others have none. Windows has
            // no such mode bits, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        }
    }

    [Fact]
    public void The_device_identifier_is_kept_across_starts_and_differs_between_devices()
    {
        var first = Make().DeviceUniqueIdentifier;
        var again = Make().DeviceUniqueIdentifier;
        var other = Make(Path.Combine(_root, "other")).DeviceUniqueIdentifier;

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Matches("^[0-9a-f]{32}$", first);
        // The file must hold exactly the 32 characters, without a line break, because the whole
        // text is compared.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_root, "app", DesktopPlatform.DeviceIdFile)));
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "app"), "*.tmp"));
    }

    [Fact]
    public void A_damaged_identifier_file_is_replaced_by_a_fresh_identifier()
    {
        var dir = Path.Combine(_root, "app");
        Directory.CreateDirectory(dir);
        // A damaged file that already exists must not be returned as the identifier or cause an
        // exception.
        File.WriteAllText(Path.Combine(dir, DesktopPlatform.DeviceIdFile), "not-a-guid\0\0");
        var id = Make(dir).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second instance reads the same value, which proves that the replacement was written to
        // disk and not just held in memory.
        Assert.Equal(id, Make(dir).DeviceUniqueIdentifier);
    }

    [Fact]
    public void Version_and_device_model_describe_this_program()
    {
        var p = Make();
        Assert.Equal("1.4.2", p.Version);
        Assert.StartsWith("Lunetra Desktop (", p.DeviceModel, StringComparison.Ordinal);
        if (OperatingSystem.IsLinux())
        {
            Assert.Contains("Linux", p.DeviceModel, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The region is dropped, so "tr-TR" and "tr" both give "Turkish".
    /// </summary>
    [Theory]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("tr", "Turkish")]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("", "Unknown")]
    public void System_language_is_the_english_name_of_the_language(string culture, string expected)
    {
        Assert.Equal(expected, DesktopPlatform.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }
}
