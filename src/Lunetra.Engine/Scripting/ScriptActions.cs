using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Scripting;

/// <summary>
/// What a script (or a test) does to the scene by object name, on any host: presses, typing and drags are
/// fed in as input frames, so they go through hit testing like a person's touches.
/// </summary>
public static class ScriptActions
{
    /// <summary>The index-th object with that name that is active in the hierarchy, in scene order.</summary>
    public static GameObject? Find(Player player, string name, int index = 0)
    {
        var n = 0;
        foreach (var o in player.ActiveObjects())
        {
            if (o.Name == name && n++ == index)
            {
                return o;
            }
        }
        return null;
    }

    public static int Count(Player player, string name)
    {
        var n = 0;
        foreach (var o in player.ActiveObjects())
        {
            if (o.Name == name)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The text of the input or label with that name, or of the first label inside it; null when it has none.</summary>
    public static string? TextOf(GameObject o)
    {
        if (o.GetComponent<InputField>() is { } input)
        {
            return input.Text;
        }
        return (o.GetComponent<Label>() ?? o.GetComponentInChildren<Label>())?.Text;
    }

    /// <summary>The index-th active button, toggle or input with that name.</summary>
    public static Selectable FindControl(Player player, string name, int index = 0)
    {
        var n = 0;
        foreach (var o in player.ActiveObjects())
        {
            if (o.Name == name && o.GetComponent<Selectable>() is { } s && n++ == index)
            {
                return s;
            }
        }
        throw new InvalidOperationException(n == 0
            ? $"No active button, toggle or input named '{name}'."
            : $"Only {n} active control(s) named '{name}'; {Describe(name, index)} does not exist.");
    }

    public static void Click(IScriptHost host, string name, int index = 0)
    {
        var control = FindControl(host.Player, name, index);
        var what = Describe(name, index);
        if (!control.Interactable)
        {
            throw new InvalidOperationException($"'{what}' is not interactable.");
        }
        var window = ToWindow(host, PressPoint(host.Player, control.GameObject, what, requireControl: true));
        host.RunFrame(Pointer(host, window, PointerPhase.Down));
        host.RunFrame(Pointer(host, window, PointerPhase.Up));
    }

    /// <summary>Focuses the input, replaces its text as a person would (delete all, type), then ends the edit.</summary>
    public static void Type(IScriptHost host, string name, string text, int index = 0)
    {
        if (FindControl(host.Player, name, index) is not InputField field)
        {
            throw new InvalidOperationException($"'{Describe(name, index)}' is not an input.");
        }
        if (host.Player.FocusedInput != field)
        {
            Click(host, name, index);
        }
        var keys = new Key[field.Text.Length + 1];
        keys[0] = Key.End;
        Array.Fill(keys, Key.Backspace, 1, field.Text.Length);
        if (field.Text == text && text.Length > 0)
        {
            // Retyping the same text still reports a change, as deleting and typing it would.
            host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = CurrentPointer(host), KeysDown = keys });
            keys = [];
        }
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = CurrentPointer(host), KeysDown = keys, Typed = text });
        if (field.MultiLine || host.Player.FocusedInput != field)
        {
            if (host.Player.FocusedInput == field)
            {
                host.Player.Deselect();
            }
            host.RunFrame(Idle(host));
        }
        else
        {
            PressKey(host, Key.Enter);
        }
    }

    public static void PressKey(IScriptHost host, Key key) =>
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = CurrentPointer(host), KeysDown = [key] });

    /// <summary>Drags from the object's centre by dx, dy reference pixels over ms milliseconds, then lets go.</summary>
    public static void Drag(IScriptHost host, string name, float dx, float dy, int ms = 200, int index = 0)
    {
        var what = Describe(name, index);
        var o = Find(host.Player, name, index) ?? throw new InvalidOperationException($"No active object '{what}'.");
        var start = PressPoint(host.Player, o, what, requireControl: false);
        var frames = Math.Max(1, (int)MathF.Round(ms / 1000f / host.FrameSeconds));
        host.RunFrame(Pointer(host, ToWindow(host, start), PointerPhase.Down));
        for (var i = 1; i <= frames; i++)
        {
            var p = start + (new Vector2(dx, dy) * (i / (float)frames));
            host.RunFrame(Pointer(host, ToWindow(host, p), i == frames ? PointerPhase.Up : PointerPhase.Held));
        }
    }

    /// <summary>Turns the wheel by the given notches (positive toward the start) with the pointer over the object's centre.</summary>
    public static void Wheel(IScriptHost host, string name, float notches, int index = 0)
    {
        var what = Describe(name, index);
        var o = Find(host.Player, name, index) ?? throw new InvalidOperationException($"No active object '{what}'.");
        var at = ToWindow(host, PressPoint(host.Player, o, what, requireControl: false));
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = at, Wheel = notches });
    }

    /// <summary>The centre of the visible part of the object; fails unless a press there reaches it.</summary>
    public static Vector2 PressPoint(Player player, GameObject o, string what, bool requireControl)
    {
        // Layout first, so positions are those the person would see.
        player.Layout();
        var (drawn, visible) = player.ScreenRectOf(o);
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            throw new InvalidOperationException($"'{what}' is not on screen (drawn at {drawn}, clipped away).");
        }
        var centre = visible.Center;
        var hit = player.HitTest(centre) ?? throw new InvalidOperationException(
            $"A press at the centre of '{what}' ({centre}) lands on nothing: it has no raycast graphic.");
        var reached = requireControl ? Player.ControlOf(hit)?.GameObject : hit;
        var ok = requireControl ? reached == o : hit == o || hit.IsDescendantOf(o);
        if (!ok)
        {
            throw new InvalidOperationException($"'{what}' is covered by '{PathOf(hit)}' at {centre}.");
        }
        return centre;
    }

    /// <summary>The window pixel a press on the named control lands on (see <see cref="PressPoint"/>).</summary>
    public static Vector2 WindowPressPoint(IScriptHost host, string name, int index = 0)
    {
        var control = FindControl(host.Player, name, index);
        return ToWindow(host, PressPoint(host.Player, control.GameObject, Describe(name, index), requireControl: true));
    }

    public static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var a = o; a is not null && a.Parent is not null; a = a.Parent)
        {
            parts.Add(a.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    internal static string Describe(string name, int index) => index == 0 ? name : $"{name}[{index}]";

    private static Vector2 ToWindow(IScriptHost host, Vector2 canvas) =>
        CanvasScale.Fit(host.WindowSize, Player.ReferenceWidth, Player.ReferenceHeight).ToWindow(canvas);

    private static Vector2 CurrentPointer(IScriptHost host) => ToWindow(host, host.Player.PointerPosition);

    private static InputFrame Pointer(IScriptHost host, Vector2 window, PointerPhase phase) =>
        new() { WindowSize = host.WindowSize, PointerPosition = window, Pointer = phase };

    /// <summary>A frame in which nothing is touched or typed.</summary>
    public static InputFrame Idle(IScriptHost host) => new() { WindowSize = host.WindowSize, PointerPosition = CurrentPointer(host) };
}
