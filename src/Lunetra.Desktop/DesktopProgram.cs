using System.Runtime;
using Lunetra.Desktop.Hosting;

namespace Lunetra.Desktop;

/// <summary>The desktop program: its exit codes and its entry; the start itself is <see cref="DesktopStart"/>.</summary>
public static class DesktopProgram
{
    public const int ExitSettings = 2;
    public const int ExitNoFont = 3;
    public const int ExitNoWindow = 4;

    // A script ended by a signal exits as shells report it (128 + the signal's number).
    public const int ExitInterrupted = 130;
    public const int ExitTerminated = 143;

    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        StartJitProfile();
        return MainThreadContext.Run(() => DesktopStart.RunAsync(args));
    }

    // The methods compiled during the last start are compiled again on other cores ahead of this start's need (the
    // runtime's multi-core JIT, best effort: a profile it cannot read or write is simply not used). It lives beside
    // the program, so every build has its own.
    private static void StartJitProfile()
    {
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        ProfileOptimization.StartProfile("lunetra-start.jitprofile");
    }

    // The profile holds what every start compiles: it ends at the complete start screen, or sooner when an owner's book
    // or a first mail comes during the start, since their methods would otherwise be compiled, and their libraries
    // loaded, at every later start, a customer's too.
    internal static void EndStartProfile() => ProfileOptimization.StartProfile(null);
}
