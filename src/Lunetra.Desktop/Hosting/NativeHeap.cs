using System.Runtime.InteropServices;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// The C library's heap, tuned for a window and a small server in one process (glibc only; elsewhere nothing
/// happens). glibc gives threads that malloc at the same time arenas of their own, up to eight per core, and
/// keeps what is freed in them; after a burst of picture decodes and renderer work, megabytes sit free.
/// </summary>
internal static class NativeHeap
{
    private const int M_ARENA_MAX = -8;
    private const int Arenas = 2;
    private static readonly TimeSpan TrimEvery = TimeSpan.FromSeconds(5);

    private static Timer? s_trimmer;
    private static int s_collections = -1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallOpt(int parameter, int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallocTrim(nuint pad);

    /// <summary>
    /// Called first thing in Main, before the window and the server start their threads: at most two more arenas,
    /// and every few seconds in which the program did work (the collector ran), free pages go back to the system.
    /// A still window does nothing here.
    /// </summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
        {
            _ = Marshal.GetDelegateForFunctionPointer<MallOpt>(mallopt)(M_ARENA_MAX, Arenas);
        }
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
        {
            var malloc_trim = Marshal.GetDelegateForFunctionPointer<MallocTrim>(trim);
            s_trimmer = new Timer(_ => TrimAfterWork(malloc_trim), null, TrimEvery, TrimEvery);
        }
    }

    private static void TrimAfterWork(MallocTrim malloc_trim)
    {
        var collections = GC.CollectionCount(0);
        if (collections != s_collections)
        {
            s_collections = collections;
            _ = malloc_trim(0);
        }
    }
}
