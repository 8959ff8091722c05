/*
 * Runs the real install-desktop.sh under bash and checks the files it writes and removes, then
 * checks that DesktopIcon.Uri finds the icon in the same places. Each test works in its own
 * temporary root, which also serves as the script's data home, so the user's real desktop entries
 * stay untouched. The script is found by walking up from the test binaries to the folder holding
 * Lunetra.slnx.
 */
using System.Diagnostics;
using Lunetra.Desktop.Platform;

namespace Lunetra.Window.Tests.Desktop;

/// <summary>scripts/install-desktop.sh and the icon the notifications carry.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lunetra-entry-" + Guid.NewGuid().ToString("N"));

    public DesktopEntryTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Script => Path.Combine(RepositoryRoot(), "scripts", "install-desktop.sh");

    /// <summary>
    /// The depth of the build output folder may vary, so the search climbs parent by parent until
    /// the solution file is seen, and throws once it has passed the file system root.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lunetra.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error. Arguments go through
    /// ArgumentList, so a folder with spaces or a dollar sign reaches the script as one unaltered
    /// argument.
    /// </summary>
    private async Task<(int Code, string Output)> RunScriptAsync(string dataHome, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Script);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If they came after it, a script filling one of the
        // pipes would block on writing while the test waited for it to exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return (p.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task The_entry_starts_the_published_program_even_from_an_awkward_folder_and_uninstall_removes_it()
    {
        // A folder name with a space, a dollar and a percent sign: each must survive the entry's Exec rules.
        var program = Path.Combine(_root, "my apps", "$HOME 100%");
        Directory.CreateDirectory(program);
        var exe = Path.Combine(program, "Lunetra");
        // A stub with the execute bit is enough, since the script only has to find the program and
        // the test never starts it.
        File.WriteAllText(exe, "#!/bin/sh\n");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(_root, "share");

        var (code, output) = await RunScriptAsync(data, program);
        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "lunetra.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Inside the quoted Exec value a dollar needs a backslash and a percent sign is doubled,
        // so the folder "$HOME 100%" is written as "\$HOME 100%%".
        Assert.Contains("Exec=\"" + exe.Replace("$", "\\$", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal) + "\"", entry);
        Assert.Contains("Icon=lunetra", entry);
        var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "lunetra.png");
        Assert.True(File.Exists(icon));
        // Ties the script to the program: the path the script installs to must be the one
        // DesktopIcon.Uri looks up under the data home.
        Assert.Equal(new Uri(icon).AbsoluteUri, DesktopIcon.Uri(data, "/nowhere", _root));

        (code, output) = await RunScriptAsync(data, "--uninstall");
        Assert.True(code == 0, output);
        Assert.False(File.Exists(Path.Combine(data, "applications", "lunetra.desktop")));
        Assert.False(File.Exists(icon));
    }

    [Fact]
    public async Task Without_a_published_program_nothing_is_installed_and_the_publish_step_is_named()
    {
        var data = Path.Combine(_root, "share");
        var (code, output) = await RunScriptAsync(data, Path.Combine(_root, "yok"));
        Assert.Equal(1, code);
        Assert.Contains("dotnet publish", output, StringComparison.Ordinal);
        // The missing program must be noticed before anything is created; even an empty data
        // folder would fail here.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Without_the_installed_icon_the_notification_takes_the_copy_beside_the_program_or_none()
    {
        // One byte suffices because the lookup is expected to depend on the file being there, not
        // on its being a valid picture.
        File.WriteAllBytes(Path.Combine(_root, DesktopIcon.FileName), [0x89]);
        // The first argument is a relative data home, which is passed over, and the root passed
        // second holds no installed icon, so the copy in the program folder is used. With no copy
        // there either, the result is an empty string and not null.
        Assert.Equal(new Uri(Path.Combine(_root, DesktopIcon.FileName)).AbsoluteUri, DesktopIcon.Uri("relative/ignored", _root, _root));
        Assert.Equal("", DesktopIcon.Uri(null, null, Path.Combine(_root, "elsewhere")));
    }
}
