using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lunetra.Engine.Runtime;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// The window system's input as it comes, through GLFW's callbacks on raylib's window: raylib keeps one state
/// per frame, so a press and release between two polls (a touchpad tap, a quick key) never shows there. Each
/// callback queues the event and then calls raylib's own, so raylib keeps working. Also GLFW's wait for events
/// and its wake-up from other threads, so a still window sleeps until something arrives.
/// </summary>
/// <remarks>
/// The raylib library that Raylib-cs ships links GLFW in without exporting it; its symbol table still names
/// every GLFW function, so they are found there, placed by an exported raylib function whose address the
/// loader gives. Where that fails (another build, a stripped library) nothing is installed and the window
/// reads raylib's per-frame state as before.
/// </remarks>
internal static unsafe class GlfwEvents
{
    private const int Press = 1;
    private const int Repeat = 2;
    private const int ModShift = 0x1;
    private const int ModControl = 0x2;
    private const int ModAlt = 0x4;
    private const int KeyV = 86;

    private static readonly List<InputEvent> s_events = [];
    private static Vector2 s_pointer;
    private static bool s_control;
    private static bool s_alt;
    private static int s_acting;

    private static delegate* unmanaged<nint, int, int, int, void> s_rlMouseButton;
    private static delegate* unmanaged<nint, double, double, void> s_rlCursorPos;
    private static delegate* unmanaged<nint, double, double, void> s_rlScroll;
    private static delegate* unmanaged<nint, int, int, int, int, void> s_rlKey;
    private static delegate* unmanaged<nint, uint, void> s_rlChar;
    private static delegate* unmanaged<double, void> s_waitTimeout;
    private static delegate* unmanaged<void> s_postEmpty;

    /// <summary>Whether the callbacks are installed; otherwise input is read from raylib's per-frame state.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Events other than pointer moves queued since the last take: something to act on.</summary>
    public static bool HasActing => s_acting > 0;

    /// <summary>Installs the callbacks on raylib's window; false (and nothing changed) when GLFW cannot be found.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || Resolve() is not { } f)
        {
            return false;
        }
        var window = (nint)Rl.GetWindowHandle();
        if (window == 0)
        {
            return false;
        }
        double x = 0, y = 0;
        ((delegate* unmanaged<nint, double*, double*, void>)f["glfwGetCursorPos"])(window, &x, &y);
        s_pointer = new Vector2((float)x, (float)y);
        s_rlMouseButton = ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
            f["glfwSetMouseButtonCallback"])(window, &OnMouseButton);
        s_rlCursorPos = ((delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)
            f["glfwSetCursorPosCallback"])(window, &OnCursorPos);
        s_rlScroll = ((delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)
            f["glfwSetScrollCallback"])(window, &OnScroll);
        s_rlKey = ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)
            f["glfwSetKeyCallback"])(window, &OnKey);
        s_rlChar = ((delegate* unmanaged<nint, delegate* unmanaged<nint, uint, void>, delegate* unmanaged<nint, uint, void>>)
            f["glfwSetCharCallback"])(window, &OnChar);
        s_waitTimeout = (delegate* unmanaged<double, void>)f["glfwWaitEventsTimeout"];
        s_postEmpty = (delegate* unmanaged<void>)f["glfwPostEmptyEvent"];
        s_events.Clear();
        s_acting = 0;
        Installed = true;
        return true;
    }

    /// <summary>The window is closing: GLFW goes with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        s_events.Clear();
        s_acting = 0;
    }

    public static Vector2 Pointer => s_pointer;

    /// <summary>The events queued since the last take, oldest first; a paste is given the clipboard's text here.</summary>
    public static InputEvent[] Take()
    {
        if (s_events.Count == 0)
        {
            return [];
        }
        var taken = s_events.ToArray();
        s_events.Clear();
        s_acting = 0;
        for (var i = 0; i < taken.Length; i++)
        {
            if (taken[i].Kind == InputEventKind.Paste)
            {
                // Read outside the callback: GLFW waits on the X selection with an event loop of its own.
                taken[i] = taken[i] with { Text = Rl.GetClipboardText_() };
            }
        }
        return taken;
    }

    /// <summary>Waits until an event arrives (handling it through the callbacks) or the time is up.</summary>
    public static void Wait(double seconds) => s_waitTimeout(Math.Max(0, seconds));

    /// <summary>Ends a wait from any thread.</summary>
    public static void Wake() => s_postEmpty();

    private static void Add(in InputEvent e)
    {
        if (e.Kind == InputEventKind.PointerMove && s_events.Count > 0 && s_events[^1].Kind == InputEventKind.PointerMove)
        {
            s_events[^1] = e;
            return;
        }
        s_events.Add(e);
        if (e.Kind != InputEventKind.PointerMove)
        {
            s_acting++;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            Add(new InputEvent(action == Press ? InputEventKind.PointerDown : InputEventKind.PointerUp, s_pointer));
        }
        if (s_rlMouseButton != null)
        {
            s_rlMouseButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCursorPos(nint window, double x, double y)
    {
        s_pointer = new Vector2((float)x, (float)y);
        Add(new InputEvent(InputEventKind.PointerMove, s_pointer));
        if (s_rlCursorPos != null)
        {
            s_rlCursorPos(window, x, y);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        // As raylib's wheel reads it: the larger of the two axes.
        var amount = (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
        if (amount != 0)
        {
            Add(new InputEvent(InputEventKind.Wheel, s_pointer, Amount: amount));
        }
        if (s_rlScroll != null)
        {
            s_rlScroll(window, x, y);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Held modifiers, for the characters that follow: AltGr arrives as Ctrl+Alt on some layouts and still types.
        // A modifier's own event carries the state before it, so its press and release set it directly.
        s_control = key is 341 or 345 ? action != 0 : (mods & ModControl) != 0;
        s_alt = key is 342 or 346 ? action != 0 : (mods & ModAlt) != 0;
        if (action == Press && key == KeyV && (mods & ModControl) != 0)
        {
            Add(new InputEvent(InputEventKind.Paste, s_pointer));
        }
        else if (action is Press or Repeat && KeyOf(key) is { } k && (action == Press || Repeats(k)))
        {
            Add(new InputEvent(action == Press ? InputEventKind.KeyDown : InputEventKind.KeyRepeat, s_pointer, k, Shift: (mods & ModShift) != 0));
        }
        if (s_rlKey != null)
        {
            s_rlKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        if (!(s_control && !s_alt) && RaylibInput.IsPrintable((int)codepoint))
        {
            Add(new InputEvent(InputEventKind.Text, s_pointer, Text: char.ConvertFromUtf32((int)codepoint)));
        }
        if (s_rlChar != null)
        {
            s_rlChar(window, codepoint);
        }
    }

    /// <summary>GLFW's key codes (raylib uses the same) as the engine's keys.</summary>
    internal static Key? KeyOf(int glfwKey) => glfwKey switch
    {
        256 => Key.Escape,
        257 or 335 => Key.Enter,
        258 => Key.Tab,
        259 => Key.Backspace,
        261 => Key.Delete,
        262 => Key.Right,
        263 => Key.Left,
        264 => Key.Down,
        265 => Key.Up,
        266 => Key.PageUp,
        267 => Key.PageDown,
        268 => Key.Home,
        269 => Key.End,
        32 => Key.Space,
        _ => null,
    };

    // Held down, these keep going; the others act once per press.
    internal static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down
        or Key.PageUp or Key.PageDown or Key.Tab;

    private static readonly string[] Wanted =
    [
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback",
        "glfwSetCharCallback", "glfwGetCursorPos", "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
    ];

    // Two exported raylib functions: each must place the library the same way, or the file is not the one loaded.
    private const string Anchor = "InitWindow";
    private const string Check = "EndDrawing";

    private static Dictionary<string, nint>? Resolve()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, Anchor, out var anchor)
                || !NativeLibrary.TryGetExport(lib, Check, out var check)
                || dladdr(anchor, out var info) == 0 || info.FileName == 0
                || Marshal.PtrToStringUTF8(info.FileName) is not { } path)
            {
                return null;
            }
            var symbols = ElfSymbols.Read(path, [.. Wanted, Anchor, Check]);
            if (!symbols.TryGetValue(Anchor, out var anchorValue) || !symbols.TryGetValue(Check, out var checkValue))
            {
                return null;
            }
            var bias = anchor - (nint)anchorValue;
            if (check - (nint)checkValue != bias)
            {
                return null;
            }
            var found = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (var name in Wanted)
            {
                if (!symbols.TryGetValue(name, out var value) || value == 0)
                {
                    return null;
                }
                found[name] = bias + (nint)value;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or InvalidDataException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads named function symbols (their values) from an ELF64 little-endian file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        using var file = File.OpenHandle(path);
        var header = new byte[64];
        ReadAt(file, 0, header);
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }
        var sectionsAt = (long)BitConverter.ToUInt64(header, 0x28);
        var sectionSize = BitConverter.ToUInt16(header, 0x3A);
        var sectionCount = BitConverter.ToUInt16(header, 0x3C);
        if (sectionSize < 64 || sectionCount == 0)
        {
            throw new InvalidDataException("no section headers");
        }
        var sections = new byte[sectionSize * sectionCount];
        ReadAt(file, sectionsAt, sections);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var s = i * sectionSize;
            if (BitConverter.ToUInt32(sections, s + 4) != SymbolTable)
            {
                continue;
            }
            var symbols = new byte[checked((int)BitConverter.ToUInt64(sections, s + 0x20))];
            ReadAt(file, (long)BitConverter.ToUInt64(sections, s + 0x18), symbols);
            var link = (int)BitConverter.ToUInt32(sections, s + 0x28);
            if (link >= sectionCount)
            {
                throw new InvalidDataException("symbol table without names");
            }
            var l = link * sectionSize;
            var strings = new byte[checked((int)BitConverter.ToUInt64(sections, l + 0x20))];
            ReadAt(file, (long)BitConverter.ToUInt64(sections, l + 0x18), strings);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                const int Function = 2;
                if ((symbols[at + 4] & 0xF) != Function)
                {
                    continue;
                }
                var nameAt = (int)BitConverter.ToUInt32(symbols, at);
                var end = nameAt < strings.Length ? Array.IndexOf(strings, (byte)0, nameAt) : -1;
                if (end < 0)
                {
                    continue;
                }
                var name = Encoding.ASCII.GetString(strings, nameAt, end - nameAt);
                if (wanted.Contains(name))
                {
                    found[name] = BitConverter.ToUInt64(symbols, at + 8);
                }
            }
        }
        return found;
    }

    private static void ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, byte[] buffer)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0)
            {
                throw new InvalidDataException("the file ends early");
            }
            done += n;
        }
    }
}
