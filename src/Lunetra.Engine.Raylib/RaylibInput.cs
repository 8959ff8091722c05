/*
 * Builds one InputFrame per call, from one of two sources. When GlfwEvents is installed, its
 * queued events and pointer fill the frame and nothing is polled. Otherwise Read polls raylib for
 * keys, clipboard, mouse and typed text, using the key table and the helpers below it. The polled
 * path drains raylib's character queue, so a second call in the same frame would find no typed
 * text.
 */
using System.Numerics;
using System.Text;
using Lunetra.Engine.Runtime;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// The input of one frame for the engine: the window system's events as they were queued, or, where they cannot be
/// had, raylib's state of this frame. The mouse acts as the finger.
/// </summary>
internal static class RaylibInput
{
    /// <summary>
    /// Repeats marks the keys that fire again while held; the others count only on the initial
    /// press. Both Enter keys map to one engine key.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Engine, bool Repeats)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.PageUp, Key.PageUp, true),
        (KeyboardKey.PageDown, Key.PageDown, true),
    ];

    public static InputFrame Read(Vector2 windowSize)
    {
        if (GlfwEvents.Installed)
        {
            return new InputFrame { WindowSize = windowSize, PointerPosition = GlfwEvents.Pointer, Events = GlfwEvents.Take() };
        }
        var keys = new List<Key>(2);
        foreach (var (rk, ek, repeats) in Keys)
        {
            // The Contains test reports Enter once even if both Enter keys go down in one frame.
            // Keys come out in table order, not in the order pressed.
            if ((Rl.IsKeyPressed(rk) || (repeats && Rl.IsKeyPressedRepeat(rk))) && !keys.Contains(ek))
            {
                keys.Add(ek);
            }
        }

        var ctrl = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        string? pasted = null;
        if (ctrl && Rl.IsKeyPressed(KeyboardKey.V))
        {
            pasted = Rl.GetClipboardText_();
        }

        return new InputFrame
        {
            WindowSize = windowSize,
            PointerPosition = Rl.GetMousePosition(),
            Pointer = PointerPhaseNow(),
            Wheel = Rl.GetMouseWheelMove(),
            // AltGr arrives as Ctrl+Alt on some layouts and still types letters.
            Typed = ReadTyped(ctrl && !(Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt))),
            Pasted = string.IsNullOrEmpty(pasted) ? null : pasted,
            KeysDown = keys,
            Shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift),
        };
    }

    private static PointerPhase PointerPhaseNow()
    {
        // The press is tested before the held state because the button is also down on that frame,
        // and Down would otherwise be reported as Held.
        if (Rl.IsMouseButtonPressed(MouseButton.Left))
        {
            return PointerPhase.Down;
        }
        if (Rl.IsMouseButtonReleased(MouseButton.Left))
        {
            return PointerPhase.Up;
        }
        return Rl.IsMouseButtonDown(MouseButton.Left) ? PointerPhase.Held : PointerPhase.None;
    }

    // Code points as the keyboard layout produced them (ç ğ ı İ ö ş ü and capitals included).
    private static string ReadTyped(bool ctrl)
    {
        StringBuilder? sb = null;
        for (var cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
        {
            // Skipped characters are still taken off the queue, so a Ctrl shortcut leaves no
            // letter for the next frame.
            if (ctrl || !IsPrintable(cp))
            {
                continue;
            }
            (sb ??= new StringBuilder()).Append(char.ConvertFromUtf32(cp));
        }
        return sb?.ToString() ?? "";
    }

    /// <summary>
    /// Validity comes first because the Rune constructor throws on a surrogate such as 0xD800.
    /// IsControl then rejects 0x7F to 0x9F, which pass the space comparison.
    /// </summary>
    internal static bool IsPrintable(int codePoint) =>
        Rune.IsValid(codePoint) && codePoint >= ' ' && !Rune.IsControl(new Rune(codePoint));
}
