/*
 * Checks input that arrives as a list of events within one frame instead of as a state per frame.
 * Deliver hands over a whole batch; the player takes what one frame may handle and keeps the rest
 * queued for later frames. The tests record frame numbers with the results, because the frame in
 * which a click or a back key is seen matters as much as the order.
 */
using System.Numerics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Runtime;

/// <summary>Input delivered as the window system's events: each once, in order, however short.</summary>
public sealed class InputEventTests
{
    private static void Deliver(HeadlessHost host, params InputEvent[] events) =>
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, Events = events });

    private static InputEvent Down(float x, float y) => new(InputEventKind.PointerDown, new Vector2(x, y));

    private static InputEvent Up(float x, float y) => new(InputEventKind.PointerUp, new Vector2(x, y));

    private static InputEvent KeyDown(Key k, bool shift = false) => new(InputEventKind.KeyDown, Key: k, Shift: shift);

    private static InputEvent Typed(string s) => new(InputEventKind.Text, Text: s);

    [Fact]
    public void A_press_and_release_between_two_frames_click_the_control_under_the_press_and_a_second_click_waits_a_frame()
    {
        var host = Kit.Host();
        var clicks = new List<(string Name, long Frame)>();
        var left = Kit.Button("sol", host.Player.Root, 0, 0);
        var right = Kit.Button("sag", host.Player.Root, 500, 0);
        left.OnClick.AddListener(() => clicks.Add(("sol", host.Player.FrameCount)));
        right.OnClick.AddListener(() => clicks.Add(("sag", host.Player.FrameCount)));
        host.Frame();

        // Released outside the button it was pressed on: no click, as with a slow press.
        Deliver(host, Down(100, 50), Up(100, 50), Down(600, 50), Up(600, 50), Down(100, 50), Up(700, 50));
        Assert.Equal([("sol", 2L)], clicks);
        // Six events came and the first press and release were used, so two pairs wait; as long as
        // they do, the next frame is needed at once.
        Assert.Equal(4, host.Player.QueuedInput);
        Assert.Equal(0, host.Player.SecondsUntilNeeded(1));
        host.Frame();
        host.Frame();
        // Frame 3 takes the pair on "sag". Frame 4 takes the last pair, pressed at x 100 and
        // released at x 700, which adds nothing.
        Assert.Equal([("sol", 2L), ("sag", 3L)], clicks);
        Assert.Equal(0, host.Player.QueuedInput);
        Assert.False(left.Pressed);
    }

    [Fact]
    public void Keys_and_text_are_edited_in_the_order_they_came_and_each_back_key_gets_a_frame()
    {
        var host = Kit.Host();
        var field = Kit.Input("isim", host.Player.Root, 0, 0);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        var escapes = new List<long>();
        // Seen is set before another frame runs, as Update uses it without a null check.
        new GameObject("izleyici", host.Player.Root).AddComponent<EscapeWatcher>().Seen = escapes;
        host.Click("isim");

        // Characters come one by one; the typing between two frames is one change.
        Deliver(host, Typed("A"), Typed("y"), Typed("ş"), Typed("e"), KeyDown(Key.Backspace), KeyDown(Key.Backspace), Typed("ü"));
        Assert.Equal("Ayü", field.Text);
        // The four letters make one change, then each Backspace makes its own, "Ayş" and "Ay",
        // before "ü" is added.
        Assert.Equal(["Ayşe", "Ayş", "Ay", "Ayü"], changes);

        var frame = host.Player.FrameCount;
        Deliver(host, KeyDown(Key.Escape), KeyDown(Key.Escape));
        host.Frame(2);
        // The batch brings two Escapes in one frame. The first is seen in that frame and the
        // second in the next; the third frame must see none.
        Assert.Equal([frame + 1, frame + 2], escapes);
    }

    private sealed class EscapeWatcher : Behaviour
    {
        public List<long>? Seen { get; set; }

        public override void Update()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                Seen!.Add(Time.FrameCount);
            }
        }
    }
}
