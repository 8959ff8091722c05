using System.Numerics;

namespace Lunetra.Engine.Runtime;

public enum Key
{
    None,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Space,
    Up,
    Down,
    PageUp,
    PageDown,
}

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    KeyDown,
    KeyRepeat,
    Text,
    Paste,
}

/// <summary>
/// One thing the window system delivered, in window pixels: a button going down or up, the pointer moving, a
/// wheel turn (Amount in notches), a key press or repeat (Shift held or not), typed text or pasted text.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null,
    float Amount = 0, bool Shift = false);

public enum PointerPhase
{
    None,
    Down,
    Held,
    Up,
}

/// <summary>What the host saw in one frame, in window pixels.</summary>
public sealed class InputFrame
{
    /// <summary>Window size in pixels; the canvas scaler fits the reference canvas into it.</summary>
    public Vector2 WindowSize { get; init; } = new(Player.ReferenceWidth, Player.ReferenceHeight);

    public Vector2 PointerPosition { get; init; }

    public PointerPhase Pointer { get; init; }

    /// <summary>Wheel movement in notches; positive scrolls content toward its start.</summary>
    public float Wheel { get; init; }

    /// <summary>Characters typed this frame (Turkish letters included).</summary>
    public string Typed { get; init; } = "";

    /// <summary>Text pasted this frame, if any.</summary>
    public string? Pasted { get; init; }

    public IReadOnlyList<Key> KeysDown { get; init; } = [];

    /// <summary>Whether Shift was held with the keys of this frame (Shift+Tab moves the focus back).</summary>
    public bool Shift { get; init; }

    /// <summary>
    /// What the window system delivered since the last frame, in order. When set, the player reads these instead
    /// of the per-frame state above, so a press and release between two frames still click.
    /// </summary>
    public IReadOnlyList<InputEvent>? Events { get; init; }
}

/// <summary>Keyboard state of the current frame.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => Player.CurrentOrNull?.KeysDown.Contains(key) ?? false;

    /// <summary>Takes the press out of this frame, so behaviours that run after the caller do not see it.</summary>
    public static void UseKey(Key key) => Player.CurrentOrNull?.KeysDown.Remove(key);
}
