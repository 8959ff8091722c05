using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Window;

/// <summary>The shaper costs a start nothing until a text needs it: the real program, its mapped files read from outside.</summary>
public sealed class ShaperLoadingTests : IDisposable
{
    private readonly LunetraProgram _program = new();

    public void Dispose() => _program.Dispose();

    private static bool MapsHarfBuzz(int pid) =>
        File.ReadAllText($"/proc/{pid}/maps").Contains("HarfBuzzSharp", StringComparison.OrdinalIgnoreCase);

    [WindowFact]
    public async Task A_start_with_Turkish_text_alone_loads_no_HarfBuzz_and_an_Arabic_name_loads_it()
    {
        var display = await XDisplay.AcquireAsync();
        // The runtime compiles the methods its profile names (those of the last run) ahead on another core, loading
        // their assemblies: after a run that shaped text, that is HarfBuzz's managed part. This start has no such past.
        File.Delete(Path.Combine(Path.GetDirectoryName(LunetraProgram.ProgramDll)!, "lunetra-start.jitprofile"));
        var first = Path.Combine(_program.Root, "turkish.png");
        var second = Path.Combine(_program.Root, "arabic.png");
        var script = _program.WriteScript(
            "wait 4",
            "click kataloggoster",
            "wait 0.5",
            "shot " + first,
            "wait 2",
            "type aranilanurun_input محمد علي",
            "wait 0.5",
            "shot " + second,
            "wait 2");
        bool? beforeArabic = null;
        bool? afterArabic = null;
        var run = await _program.RunAsync(["--script", script, .. _program.IsolationArgs()], display, TimeSpan.FromSeconds(120), async (p, _) =>
        {
            while (!File.Exists(first) && !p.HasExited)
            {
                await Task.Delay(50);
            }
            if (!p.HasExited)
            {
                beforeArabic = MapsHarfBuzz(p.Id);
            }
            while (!File.Exists(second) && !p.HasExited)
            {
                await Task.Delay(50);
            }
            if (!p.HasExited)
            {
                afterArabic = MapsHarfBuzz(p.Id);
            }
        });
        Assert.False(run.TimedOut, run.All);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.False(beforeArabic ?? true, "HarfBuzz was loaded (or the program ended) before any text needed shaping");
        Assert.True(afterArabic ?? false, "an Arabic name was typed, yet HarfBuzz was not loaded");
    }
}
