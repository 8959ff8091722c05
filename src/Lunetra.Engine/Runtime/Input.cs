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
}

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
}

/// <summary>Keyboard state of the current frame.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => Player.CurrentOrNull?.KeysDown.Contains(key) ?? false;

    /// <summary>Takes the press out of this frame, so behaviours that run after the caller do not see it.</summary>
    public static void UseKey(Key key) => Player.CurrentOrNull?.KeysDown.Remove(key);
}
