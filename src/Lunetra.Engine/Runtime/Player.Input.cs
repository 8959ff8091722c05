using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

/// <summary>
/// Touch-style input: a press lands on the top-most raycast graphic; a release over the same control is a
/// click unless the pointer moved far enough to start dragging a scroll view.
/// </summary>
public sealed partial class Player
{
    private readonly List<ScrollRect> _scrollRects = [];
    private Selectable? _pressed;
    private GameObject? _pressHit;
    private bool _pointerHeld;
    private Vector2 _pressPoint;
    private Vector2 _lastPointer;
    private ScrollRect? _dragging;
    private Vector2 _dragContentStart;
    private readonly Vector2[] _velocityPositions = new Vector2[VelocityFrames];
    private readonly float[] _velocityTimes = new float[VelocityFrames];
    private int _velocitySamples;

    private const int VelocityFrames = 5;

    /// <summary>Distance in reference pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 14;

    /// <summary>The window size of the last input frame, in pixels.</summary>
    public Vector2 WindowSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>How the reference canvas sits in the window (letterboxed).</summary>
    public CanvasScale CanvasScale { get; private set; } = new(1, Vector2.Zero);

    /// <summary>The scroll view being dragged right now, if any.</summary>
    public ScrollRect? DraggedScrollRect => _dragging;

    /// <summary>Pointer position of the last input frame in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    internal void RegisterScrollRect(ScrollRect s) => _scrollRects.Add(s);

    partial void ProcessInput(InputFrame? input)
    {
        AdvanceAnimators();
        // A focused input that was hidden ends its edit; one that was destroyed just lets go.
        if (_focused is { } f && f.GameObject.IsDestroyed)
        {
            _focused = null;
            f.IsFocused = false;
        }
        else if (_focused is { } hidden && !hidden.GameObject.ActiveInHierarchy)
        {
            EndEdit(hidden);
        }
        DropLostKeyboardFocus();
        KeysDown.Clear();
        if (input is not null)
        {
            // A minimised window reports no size; the canvas keeps its last fit.
            if (input.WindowSize != WindowSize && input.WindowSize.X > 0 && input.WindowSize.Y > 0)
            {
                WindowSize = input.WindowSize;
                CanvasScale = CanvasScale.Fit(WindowSize, ReferenceWidth, ReferenceHeight);
            }
            PointerPosition = CanvasScale.ToCanvas(input.PointerPosition);
            if (input.Events is { } events)
            {
                Queue(events);
            }
        }
        ConsumeQueued();
        if (input is { Events: null })
        {
            HandleFrameState(input);
        }
        else if (input is null && _pointerHeld)
        {
            // A frame without input while held: the finger stays where it was.
            PointerMove(_lastPointer);
        }
        MoveScrollRects();
    }

    /// <summary>Window events not yet handed to the scene; they wait for the next frame.</summary>
    public int QueuedInput => _queued.Count;

    private readonly List<InputEvent> _queued = [];

    // Characters typed between two frames arrive one by one; they are edited in as one piece.
    private void Queue(IReadOnlyList<InputEvent> events)
    {
        foreach (var e in events)
        {
            if (e.Kind == InputEventKind.Text && _queued.Count > 0 && _queued[^1].Kind == InputEventKind.Text)
            {
                _queued[^1] = _queued[^1] with { Text = _queued[^1].Text + e.Text };
                continue;
            }
            _queued.Add(e);
        }
    }

    // In order, each once. A second click, or a second press of a key the scene reads, waits for the next frame, so
    // behaviours see every press in a frame of its own (the next frame comes at once while input waits).
    private void ConsumeQueued()
    {
        var clicked = false;
        var i = 0;
        for (; i < _queued.Count; i++)
        {
            var e = _queued[i];
            if ((e.Kind == InputEventKind.PointerDown && clicked)
                || (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyRepeat && KeysDown.Contains(e.Key)
                    && (_focused is null || e.Key is Key.Escape or Key.Enter or Key.Tab)))
            {
                break;
            }
            if (e.Kind != InputEventKind.PointerMove)
            {
                // What a press or a key sets is often acted on in the next frame: that frame comes at once.
                NoteWork();
            }
            Handle(e);
            clicked |= e.Kind == InputEventKind.PointerUp;
        }
        _queued.RemoveRange(0, i);
    }

    private void Handle(in InputEvent e)
    {
        var p = CanvasScale.ToCanvas(e.Position);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = p;
                PointerDown(p);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = p;
                PointerMove(p);
                break;
            case InputEventKind.PointerUp:
                PointerPosition = p;
                PointerMove(p);
                PointerUp(p);
                break;
            case InputEventKind.Wheel:
                Wheel(p, e.Amount);
                break;
            case InputEventKind.KeyDown or InputEventKind.KeyRepeat:
                KeysDown.Add(e.Key);
                HandleKey(e.Key, e.Shift);
                break;
            case InputEventKind.Text or InputEventKind.Paste when _focused is not null && !string.IsNullOrEmpty(e.Text):
                EditInsert(_focused, e.Text);
                break;
        }
    }

    // A frame given as state (the script runner's and the tests' frames): pointer, wheel, keys, then text.
    private void HandleFrameState(InputFrame input)
    {
        var p = PointerPosition;
        switch (input.Pointer)
        {
            case PointerPhase.Down:
                PointerDown(p);
                break;
            case PointerPhase.Held:
                PointerMove(p);
                break;
            case PointerPhase.Up:
                PointerMove(p);
                PointerUp(p);
                break;
        }
        if (input.Wheel != 0)
        {
            Wheel(p, input.Wheel);
        }
        KeysDown.UnionWith(input.KeysDown);
        if (_focused is { } f)
        {
            EditFrame(f, input);
            return;
        }
        foreach (var key in input.KeysDown)
        {
            HandleKey(key, input.Shift);
        }
    }

    private void PointerDown(Vector2 p)
    {
        // A release the host never saw (outside the window) ends the old gesture first.
        if (_dragging is { } stale)
        {
            _dragging = null;
            stale.Dragging = false;
            stale.OnEndDrag.Invoke();
        }
        CancelPress();
        // The pointer takes over from the keyboard: no focus ring while pointing.
        _keyboardFocus = null;
        var hit = HitTest(p);
        var control = hit is null ? null : ControlOf(hit);
        if (_focused is { } f && control != f)
        {
            EndEdit(f);
        }
        // A finger on a moving list catches it.
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is { } moving)
            {
                moving.Velocity = Vector2.Zero;
            }
        }
        _pointerHeld = true;
        _pressPoint = p;
        _lastPointer = p;
        _pressHit = hit;
        if (control is { Interactable: true, Enabled: true })
        {
            _pressed = control;
            control.Pressed = true;
            SelectedObject = control.GameObject;
        }
    }

    private void PointerMove(Vector2 p)
    {
        if (!_pointerHeld)
        {
            return;
        }
        if (_dragging is null && _pressHit is not null && Vector2.Distance(p, _pressPoint) > DragThreshold)
        {
            BeginDrag(p);
        }
        if (_dragging is { } s)
        {
            if (s.GameObject.IsDestroyed || !s.GameObject.ActiveInHierarchy || s.Content is null)
            {
                _dragging = null;
                s.Dragging = false;
            }
            else
            {
                DragTo(s, p);
                s.OnDrag.Invoke();
            }
        }
        _lastPointer = p;
    }

    private void PointerUp(Vector2 p)
    {
        if (!_pointerHeld)
        {
            return;
        }
        _pointerHeld = false;
        if (_dragging is { } s)
        {
            _dragging = null;
            s.Dragging = false;
            if (!s.Inertia)
            {
                s.Velocity = Vector2.Zero;
            }
            s.OnEndDrag.Invoke();
        }
        else if (_pressed is { } control)
        {
            var hit = HitTest(p);
            if (hit is not null && ControlOf(hit) == control && control.GameObject.ActiveInHierarchy)
            {
                Activate(control);
            }
        }
        CancelPress();
    }

    private void CancelPress()
    {
        if (_pressed is not null)
        {
            _pressed.Pressed = false;
        }
        _pressed = null;
        _pressHit = null;
    }

    private void Activate(Selectable control)
    {
        switch (control)
        {
            case Button b:
                b.Click();
                break;
            case Toggle t:
                SelectedObject = t.GameObject;
                t.IsOn = !t.IsOn;
                if (t.IsOn && t.Group is { } group)
                {
                    foreach (var o in Root.SelfAndDescendants())
                    {
                        if (o.GetComponent<Toggle>() is { } other && other != t && other.Group == group)
                        {
                            other.IsOn = false;
                        }
                    }
                }
                break;
            case InputField field:
                Focus(field);
                break;
        }
    }

    /// <summary>The control a press on this object reaches: on the object itself or its nearest parent.</summary>
    internal static Selectable? ControlOf(GameObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is { Enabled: true } s)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Objects active in the hierarchy, depth first in scene order.</summary>
    public IEnumerable<GameObject> ActiveObjects()
    {
        var stack = new Stack<GameObject>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                continue;
            }
            yield return o;
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i]);
            }
        }
    }
}
