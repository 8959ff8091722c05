using System.Diagnostics;
using System.Text;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Bench;

/// <summary>
/// Every bench in its short mode (a few seconds, figures not judged), so a bench that no longer runs is seen with the
/// tests instead of on the day someone measures. The solution build that runs the tests builds the benches too.
/// </summary>
public sealed class BenchShortRunTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static TheoryData<string> Benches()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(Path.Combine(RepositoryRoot(), "bench")).Order(StringComparer.Ordinal))
        {
            if (File.Exists(Path.Combine(dir, Path.GetFileName(dir) + ".csproj")))
            {
                data.Add(Path.GetFileName(dir));
            }
        }
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Benches))]
    public async Task The_bench_runs_through_in_its_short_mode(string bench)
    {
        // tests/Lunetra.Window.Tests/bin/<Configuration>/<framework>/: the benches are built beside, the same way.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var dll = Path.Combine(RepositoryRoot(), "bench", bench, "bin", framework.Parent!.Name, framework.Name, bench + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is not built (dotnet build Lunetra.slnx builds every bench)");

        var work = Directory.CreateTempSubdirectory("lunetra-bench-short-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--short");
            // A display of its own: the desktop bench judges the window that appears on it, so other tests' windows must not.
            using var display = await XDisplay.StartPrivateAsync();
            psi.Environment["DISPLAY"] = display.Display;
            using var p = Process.Start(psi)!;
            var output = new StringBuilder();
            p.OutputDataReceived += (_, e) => Append(output, e.Data);
            p.ErrorDataReceived += (_, e) => Append(output, e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            using var cts = new CancellationTokenSource(Limit);
            try
            {
                await p.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"{bench} --short did not end within {Limit.TotalMinutes} minutes:\n{Text(output)}");
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{bench} --short exited {p.ExitCode}:\n{Text(output)}");
            Assert.DoesNotContain("Unhandled exception", Text(output), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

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
}
