using Lunetra.App.platform.Files;
using Lunetra.Engine.Raylib;

namespace Lunetra.Desktop.Platform;

/// <summary>The window's dropped files, handed to the app so it never references raylib itself.</summary>
internal sealed class WindowDroppedFiles : IDroppedFiles
{
    public IReadOnlyList<string> Take() => RaylibFileDrop.Take();
}
