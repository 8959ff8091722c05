using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>Files dropped onto the window since the last call, read through raylib on the main thread.</summary>
public static unsafe class RaylibFileDrop
{
    public static IReadOnlyList<string> Take()
    {
        // Before the window opens (the scene's first frame runs earlier) nothing can have been dropped.
        if (!Rl.IsWindowReady() || !Rl.IsFileDropped())
        {
            return [];
        }
        var list = Rl.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path)
                {
                    paths.Add(path);
                }
            }
            return paths;
        }
        finally
        {
            Rl.UnloadDroppedFiles(list);
        }
    }
}
