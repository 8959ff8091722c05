using System.Diagnostics;

namespace Lunetra.Desktop.Hosting;

/// <summary>The order server's program, built and published beside this one.</summary>
internal static class ServerProgram
{
    public const string AssemblyFile = "Lunetra.OrderServer.dll";

    // Run through setsid, the server is in a session of its own: Ctrl+C in the terminal reaches the window alone,
    // which then stops its server in order (or leaves it serving, with KeepRunning). setsid execs in place here (the
    // caller is no group leader), so the process started is the server itself.
    private const string NewSession = "/usr/bin/setsid";

    /// <summary>How to start the server from <paramref name="folder"/>; null when it is not there.</summary>
    public static ProcessStartInfo? StartInfo(string folder, IEnumerable<string> args)
    {
        var dll = Path.Combine(folder, AssemblyFile);
        if (!File.Exists(dll))
        {
            return null;
        }
        // Started the way this program was: through the same dotnet host when it runs one, else through the
        // server's own launcher, else through the dotnet on the path.
        var host = Environment.ProcessPath;
        var launcher = Path.Combine(folder, Path.GetFileNameWithoutExtension(AssemblyFile));
        ProcessStartInfo psi;
        if (host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            psi = new ProcessStartInfo(host);
            psi.ArgumentList.Add(dll);
        }
        else if (File.Exists(launcher))
        {
            psi = new ProcessStartInfo(launcher);
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (File.Exists(NewSession))
        {
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.FileName = NewSession;
        }
        psi.UseShellExecute = false;
        psi.WorkingDirectory = folder;
        return psi;
    }
}
