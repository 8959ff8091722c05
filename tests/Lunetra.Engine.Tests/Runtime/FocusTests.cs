/*
 * Drives a headless host with key presses and checks where the keyboard focus lands and what the
 * keys do there. Each test builds controls with Kit, runs a frame so that they are in place, then
 * sends one key per frame through Press and reads the result from the player or from listeners.
 * TabRound repeats Tab and records the focused names, so a whole order can be compared at once.
 * The last test also counts the drawn focus ring and checks that a pointer press removes it.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Runtime;

/// <summary>The keyboard's focus: what Tab reaches and in which order, and what the keys do there.</summary>
public sealed class FocusTests
{
    /// <summary>
    /// Runs one whole frame with the key down in that frame only, so two calls are two separate
    /// presses and not one held key.
    /// </summary>
    private static void Press(HeadlessHost host, Key key, bool shift = false) =>
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, KeysDown = [key], Shift = shift });

    private static string? Focus(HeadlessHost host) => host.Player.KeyboardFocus?.GameObject.Name;

    private static List<string> TabRound(HeadlessHost host, int presses, bool shift = false)
    {
        // A press that leaves nothing focused is recorded as "-", so a gap shows in the compared
        // list instead of shortening it.
        var seen = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            Press(host, Key.Tab, shift);
            seen.Add(Focus(host) ?? "-");
        }
        return seen;
    }

    [Fact]
    public void Tab_goes_row_by_row_left_to_right_and_shift_tab_goes_back_both_wrapping()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        // Built out of reading order; the second row's buttons differ a little in height and top.
        Kit.Button("c", root, 100, 400, 300, 100);
        // Tops differ by 10 inside each row: b is at 100 and a at 110, d at 390 and c at 400.
        // Sorting by top alone would give b, a, d, c; the expected order puts the left one first
        // within a row.
        Kit.Button("b", root, 700, 100);
        Kit.Button("a", root, 100, 110, 300, 100);
        Kit.Button("d", root, 600, 390, 300, 140);
        Kit.Input("e", root, 100, 800);
        host.Frame();

        Assert.Equal(["a", "b", "c", "d", "e", "a"], TabRound(host, 6));
        // Six presses over five controls ended on a again, so going back wraps to e first and then
        // reaches d.
        Assert.Equal(["e", "d"], TabRound(host, 2, shift: true));
        // The order starts at a although the focus is on d now: it does not depend on where the
        // focus stands.
        Assert.Equal(["a", "b", "c", "d", "e"], host.Player.FocusOrder().Select(s => s.GameObject.Name));
    }

    public static TheoryData<string, string[]> Reachable => new()
    {
        { "a screen", ["ekran1", "ekran2"] },
        { "an overlay over it", ["tamam"] },
        { "a side menu over a scrim", ["menu1", "menu2"] },
        { "a hidden overlay", ["ekran1", "ekran2"] },
        { "a switched-off and a clipped button", ["ekran1"] },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void Tab_reaches_only_what_a_press_could_reach_so_an_open_overlay_keeps_the_focus(string situation, string[] order)
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        Kit.Button("ekran1", root, 100, 300);
        var second = Kit.Button("ekran2", root, 100, 600);
        switch (situation)
        {
            case "an overlay over it":
                // Covers the whole 1080 by 1920 canvas and is added after the screen's buttons, so
                // it lies over both; its own child lies over it in turn.
                var shade = Kit.Box("uyari", root, 0, 0, 1080, 1920);
                Kit.Button("tamam", shade, 390, 900);
                break;
            case "a side menu over a scrim":
                // The scrim is a button itself, but the menu added next is 780 wide and covers its
                // middle at x 540. The expected order holds neither the scrim nor the screen's
                // buttons below it.
                Kit.Button("perde", root, 0, 0, 1080, 1920);
                var menu = Kit.Box("yanpanel", root, 0, 0, 780, 1920);
                Kit.Button("menu1", menu, 40, 400);
                Kit.Button("menu2", menu, 40, 600);
                break;
            case "a hidden overlay":
                var hidden = Kit.Box("uyari", root, 0, 0, 1080, 1920);
                Kit.Button("tamam", hidden, 390, 900);
                // The same overlay as in the first case, switched off: it must give the screen's
                // buttons back.
                hidden.SetActive(false);
                break;
            case "a switched-off and a clipped button":
                second.Interactable = false;
                var view = Kit.Box("gorunum", root, 0, 1000, 1080, 200);
                view.AddComponent<RectMask>();
                // At y 400 under a mask only 200 high, the button is active but wholly clipped.
                Kit.Button("gizli", view, 100, 400);
                break;
        }
        host.Frame();
        Assert.Equal(order, TabRound(host, order.Length));
        // One press more than there are controls must return to the first, which proves that
        // nothing else is in the round. With "tamam" alone, the focus stays on it.
        Press(host, Key.Tab);
        Assert.Equal(order[0], Focus(host));
    }

    [Fact]
    public void Enter_and_space_press_the_focused_control_and_an_input_takes_the_typing_until_tab_moves_on()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var field = Kit.Input("isim", root, 100, 100);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        var toggle = Kit.Box("kapida", root, 100, 400, 300, 100).AddComponent<Toggle>();
        var clicks = 0;
        Kit.Button("gonder", root, 100, 700).OnClick.AddListener(() => clicks++);
        host.Frame();

        Press(host, Key.Tab);
        Assert.Same(field, host.Player.FocusedInput);
        // A space in an input is a character, not a press.
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, Typed = "Ali Can", KeysDown = [Key.Space] });
        // The text has the one space from Typed; the Space key sent in the same frame adds no
        // second one.
        Assert.Equal("Ali Can", field.Text);
        // Enter ends the edit and reports it once, yet the keyboard focus stays on the field, so
        // the next Tab goes on from there.
        Press(host, Key.Enter);
        Assert.Equal(["Ali Can"], ends);
        Assert.Equal("isim", Focus(host));
        Press(host, Key.Tab);
        Assert.Null(host.Player.FocusedInput);
        Press(host, Key.Space);
        Assert.True(toggle.IsOn);
        Press(host, Key.Tab);
        Press(host, Key.Enter);
        Press(host, Key.Space);
        // Enter and Space count one click each.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_arrows_move_the_strip_by_one_notch_and_scroll_the_list_and_a_press_of_the_pointer_hides_the_ring()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var strip = Kit.Scroller(root, 0, 0, 1080, 600, horizontal: true);
        // Five views wide, and the list below is five views high, so both have room to move in the
        // directions tested.
        strip.Content!.SizeDelta = new Vector2(5 * 1080, 600);
        var notches = new List<float>();
        strip.OnScroll.AddListener(notches.Add);
        var list = Kit.Scroller(root, 0, 700, 1080, 1000, horizontal: false);
        list.Content!.SizeDelta = new Vector2(1080, 5000);
        var button = Kit.Button("ekle", list.Content.GameObject, 100, 100);
        host.Frame();

        // Nothing has been focused yet: the arrows work without a Tab first.
        Press(host, Key.Right);
        Press(host, Key.Left);
        Assert.Equal([-1f, 1f], notches);
        Press(host, Key.Down);
        Assert.Equal(-list.ScrollSensitivity, list.Content.AnchoredPosition.Y, 0.01f);
        Press(host, Key.Up);
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 0.01f);

        Press(host, Key.Tab);
        Assert.Same(button, host.Player.KeyboardFocus);
        // The ring is recognised by its look, a rectangle with a border and a fully transparent
        // fill; two such rectangles are expected for one focused button.
        var rings = Kit.Draw(host).Commands.Count(c => c is { Kind: DrawKind.Rect, BorderWidth: > 0, Color.A: 0 });
        Assert.Equal(2, rings);
        // y 1800 lies below the strip (0 to 600) and the list (700 to 1700), so the press hits no
        // control and only its effect on the focus is seen.
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = new Vector2(540, 1800), Pointer = PointerPhase.Down });
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = new Vector2(540, 1800), Pointer = PointerPhase.Up });
        Assert.Null(host.Player.KeyboardFocus);
        Assert.DoesNotContain(Kit.Draw(host).Commands, c => c is { Kind: DrawKind.Rect, BorderWidth: > 0, Color.A: 0 });
    }
}
