/*
 * Checks pointer, keyboard and text input given as a state per frame: which control a press
 * reaches, how window positions map to the canvas, how toggles and groups flip, and how an input
 * field edits, filters and ends. Tap sends a press and a release in two frames. Focused builds a
 * field, records its changes and ends, and clicks it, so the typing tests start from a field that
 * has the keyboard. Keys then sends text and keys in one frame, which is why several edits can
 * come out as one reported change.
 */
using System.Numerics;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Runtime;

public sealed class InputTests
{
    private static void Press(Lunetra.Engine.Hosting.HeadlessHost host, Vector2 at, PointerPhase phase) =>
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = at, Pointer = phase });

    /// <summary>
    /// Press and release take a frame each; without a second position the release is where the
    /// press was.
    /// </summary>
    private static void Tap(Lunetra.Engine.Hosting.HeadlessHost host, Vector2 down, Vector2? up = null)
    {
        Press(host, down, PointerPhase.Down);
        Press(host, up ?? down, PointerPhase.Up);
    }

    /// <summary>
    /// The flag tells whether a press at (200, 150) ends in a click on the button.
    /// </summary>
    public static TheoryData<string, bool> Coverings => new()
    {
        { "nothing on top", true },
        { "an overlay image on top", false },
        { "an overlay that lets presses through", true },
        { "a hidden overlay", true },
        { "scrolled out of its mask", false },
        { "released outside the button", false },
    };

    [Theory]
    [MemberData(nameof(Coverings))]
    public void A_press_reaches_the_top_most_graphic_within_its_clip(string situation, bool clicks)
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var view = Kit.Box("gorunum", root, 0, 0, 1080, 1000);
        // The mask clips its children for presses as well as for drawing, which the scrolled-out
        // case relies on.
        view.AddComponent<RectMask>();
        var button = Kit.Button("dugme", view, 100, 100);
        var count = 0;
        button.OnClick.AddListener(() => count++);
        var up = new Vector2(200, 150);
        switch (situation)
        {
            case "an overlay image on top":
                Kit.Box("uyari", root, 0, 0, 1080, 1920);
                break;
            case "an overlay that lets presses through":
                Kit.Box("golge", root, 0, 0, 1080, 1920).GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "a hidden overlay":
                Kit.Box("uyari", root, 0, 0, 1080, 1920).SetActive(false);
                break;
            case "scrolled out of its mask":
                // The mask is now 90 high and the button starts at 100, so the press lands below
                // the visible part.
                view.Transform.SizeDelta = new Vector2(1080, 90);
                break;
            case "released outside the button":
                up = new Vector2(700, 150);
                break;
        }
        Tap(host, new Vector2(200, 150), up);
        Assert.Equal(clicks ? 1 : 0, count);
        // Holds in each case: a release elsewhere must also leave the button unpressed.
        Assert.False(button.Pressed);
    }

    [Fact]
    public void A_press_on_a_long_scrolled_list_reaches_the_row_under_the_finger()
    {
        var host = Kit.Host();
        var list = Kit.Scroller(host.Player.Root, 0, 100, 1080, 1000, horizontal: false);
        list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        var pressed = new List<int>();
        for (var i = 0; i < 500; i++)
        {
            // A for loop has one variable for all its rounds; without this copy each listener
            // would add 500.
            var n = i;
            Kit.Button("satir", list.Content.GameObject, 0, 0, 1080, 100).OnClick.AddListener(() => pressed.Add(n));
        }
        // The test sets no height for the content, so a frame lays out the rows before the
        // half-way position is applied.
        host.Frame();
        list.VerticalNormalizedPosition = 0.5f;
        // Content is 50,000 high, 49,000 hidden: the middle puts row 245 at the top of the view.
        Tap(host, new Vector2(540, 100 + 350));
        // Half of 49,000 is 24,500. The press is 350 below the top of the view, at 24,850 in the
        // content, and rows are 100 high, so it falls in row 248.
        Assert.Equal([248], pressed);
    }

    [Fact]
    public void The_window_is_letterboxed_and_presses_are_mapped_to_canvas_units()
    {
        var host = Kit.Host();
        host.WindowSize = new Vector2(900, 800);
        var clicked = false;
        Kit.Button("dugme", host.Player.Root, 980, 1800, 100, 120).OnClick.AddListener(() => clicked = true);
        // Scale 800/1920; the canvas is 450 wide, centred with 225 px bars either side.
        var scale = 800f / 1920;
        // The middle of the button, (1030, 1860) in canvas units, becomes about (654, 775) in the
        // window.
        var at = new Vector2(225 + (1030 * scale), 1860 * scale);
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize });
        // A minimised window (no size) keeps the last fit.
        host.RunFrame(new InputFrame { WindowSize = Vector2.Zero });
        // A host that has had no size yet has no fit to keep, so it must draw nothing.
        var minimised = Kit.Host();
        minimised.WindowSize = Vector2.Zero;
        Assert.Empty(Kit.Draw(minimised).Commands);
        // Also proves that the earlier fit outlived the frame without a size.
        Tap(host, at);
        Assert.True(clicked);
        Assert.Equal(scale, host.Player.CanvasScale.Scale, 4);
        clicked = false;
        // Canvas x 1100 is past the right edge at 1080; in the window that is about 683, inside
        // the bar that starts at 675.
        Tap(host, new Vector2(225 + (1100 * scale), 1860 * scale));
        Assert.False(clicked);
    }

    [Fact]
    public void Toggles_flip_and_one_in_a_group_turns_the_others_off()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var cash = Kit.Box("kapida", root, 0, 0, 400, 100).AddComponent<Toggle>();
        var card = Kit.Box("havale", root, 0, 200, 400, 100).AddComponent<Toggle>();
        var loose = Kit.Box("bulten", root, 0, 400, 400, 100).AddComponent<Toggle>();
        // Toggles belong together by an equal group string; "bulten" has none and so is untouched
        // by the others.
        cash.Group = card.Group = "odeme";
        var mark = new GameObject("isaret", card.GameObject);
        card.Checkmark = mark;
        host.Click("kapida");
        Assert.True(cash.IsOn);
        host.Click("havale");
        // Turning the second on turned the first off, and the checkmark object follows its toggle.
        Assert.Equal((false, true, true), (cash.IsOn, card.IsOn, mark.ActiveSelf));
        host.Click("bulten");
        host.Click("bulten");
        // Without a group a second click turns a toggle off again.
        Assert.False(loose.IsOn);
        Assert.Same(loose.GameObject, host.Player.SelectedObject);
    }

    private static (Lunetra.Engine.Hosting.HeadlessHost Host, InputField Field, List<string> Changes, List<string> Ends) Focused(
        Action<InputField>? setup = null)
    {
        var host = Kit.Host();
        var field = Kit.Input("isim", host.Player.Root, 0, 0);
        // Runs before the listeners are added and before the click, so the settings apply from the
        // first key and nothing done here is recorded as a change.
        setup?.Invoke(field);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        host.Click("isim");
        Assert.True(field.IsFocused);
        return (host, field, changes, ends);
    }

    private static void Keys(Lunetra.Engine.Hosting.HeadlessHost host, string typed, params Key[] keys) =>
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, Typed = typed, KeysDown = keys });

    [Fact]
    public void Typing_edits_at_the_caret_with_Turkish_letters_and_reports_each_change()
    {
        var (host, field, changes, ends) = Focused();
        Keys(host, "Çiğdem Işık");
        Keys(host, "", Key.Backspace, Key.Backspace);
        Keys(host, "ğı");
        Keys(host, "", Key.Home, Key.Delete);
        Keys(host, "İ");
        // The caret stands after "İ", at 1. Five steps right and one left put it at 5, between "e"
        // and "m", where the pasted "ş" goes in.
        Keys(host, "", Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Left);
        host.RunFrame(new InputFrame { WindowSize = host.WindowSize, Pasted = "ş" });
        Assert.Equal("İiğdeşm Işğı", field.Text);
        // One entry for each frame that altered the text: two Backspaces in one frame give one
        // change, Home and Delete together give one, and moving the caret gives none.
        Assert.Equal(["Çiğdem Işık", "Çiğdem Iş", "Çiğdem Işğı", "iğdem Işğı", "İiğdem Işğı", "İiğdeşm Işğı"], changes);
        Assert.Empty(ends);
        host.Key(Key.Enter);
        Assert.Equal(["İiğdeşm Işğı"], ends);
        Assert.False(field.IsFocused);
        // Enter gave up the focus, so this letter has no field to go to.
        Keys(host, "x");
        Assert.Equal("İiğdeşm Işğı", field.Text);
    }

    /// <summary>
    /// Content type, limit, typed text and what is kept. A limit of 0 cuts nothing, while 5
    /// shortens "Gülşen" to "Gülşe" and does not refuse the whole text. Standard drops the tab, and
    /// Digits drops letters and spaces.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Filters => new()
    {
        { InputContentType.Standard, 0, "Ayşe\tYılmaz", "AyşeYılmaz" },
        { InputContentType.Standard, 5, "Gülşen", "Gülşe" },
        { InputContentType.Digits, 0, "12a3 4", "1234" },
        { InputContentType.Phone, 0, "0532,111 22", "0532,111 22" },
        { InputContentType.Email, 0, "ali,veli@örnek.com", "ali,veli@örnek.com" },
        { InputContentType.Code, 6, "AB12CD34", "AB12CD" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Typed_text_keeps_what_the_content_type_and_the_limit_allow(InputContentType type, int limit, string typed, string kept)
    {
        var (host, field, _, _) = Focused(f =>
        {
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        Keys(host, typed);
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_tab_moves_to_the_next_input()
    {
        var (host, field, _, ends) = Focused();
        var mail = Kit.Input("eposta", host.Player.Root, 0, 300);
        var mailEnds = new List<string>();
        mail.OnEndEdit.AddListener(mailEnds.Add);
        Keys(host, "Ali");
        // Tab both ends the first edit, which reports "Ali", and gives the keyboard to the next
        // input.
        host.Key(Key.Tab);
        Assert.Equal(["Ali"], ends);
        Assert.Same(mail, host.Player.FocusedInput);
        Keys(host, "a@b.c");
        // Below both inputs, on empty canvas: a press that hits no control still ends the edit.
        Tap(host, new Vector2(540, 1500));
        Assert.Equal(["a@b.c"], mailEnds);
        Assert.Null(host.Player.FocusedInput);
        Assert.False(mail.IsFocused);
        Assert.Equal("Ali", field.Text);

        // Hiding the focused input ends its edit; destroying it only lets the keyboard go.
        host.Click("eposta");
        mail.GameObject.SetActive(false);
        // The end of the edit is checked after a frame has run with the field hidden. Its text is
        // unchanged, so the same value is reported a second time.
        host.Frame();
        Assert.Equal(["a@b.c", "a@b.c"], mailEnds);
        host.Click("isim");
        GameObject.DestroyImmediate(field.GameObject);
        host.Frame();
        // Still the single entry from the Tab: the destroyed field was focused again but reports
        // no end.
        Assert.Equal(["Ali"], ends);
        Assert.Null(host.Player.FocusedInput);
    }

    [Fact]
    public void A_focused_single_line_input_whose_text_overflows_shows_its_end_and_its_start_again_once_left()
    {
        var (host, field, _, _) = Focused(f =>
        {
            // Without wrapping a long text stays on one line and can overflow, the case that
            // InputTextFit answers by changing the alignment.
            f.TextComponent!.Wrap = false;
            f.GameObject.AddComponent<InputTextFit>();
        });
        var label = field.TextComponent!;
        Keys(host, "Bağdat Caddesi");
        // The alignment is read after one more frame, so the fit has had a frame to act on the new
        // text.
        host.Frame();
        Assert.Equal(TextAlign.Left, label.Alignment);

        Keys(host, " No 12 Daire 4 Kat 3 Kadıköy İstanbul Türkiye uzun adres");
        host.Frame();
        // Right alignment keeps the end of the text, where the typing goes on, in view.
        Assert.Equal(TextAlign.Right, label.Alignment);

        Kit.Button("baska", host.Player.Root, 0, 600);
        host.Click("baska");
        host.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(TextAlign.Left, label.Alignment);
    }

    [Fact]
    public void The_back_key_is_seen_by_behaviours_only_in_the_frame_it_went_down()
    {
        var host = Kit.Host();
        var seen = new List<long>();
        var watcher = new GameObject("w", host.Player.Root).AddComponent<KeyWatcher>();
        // Set before the first frame, as Update uses the list without a null check.
        watcher.Seen = seen;
        host.Frame();
        host.Key(Key.Escape);
        host.Frame(2);
        // The key goes down in frame 2, after the one frame above. Two more frames follow, and
        // neither may see it again.
        Assert.Equal([2L], seen);
    }

    private sealed class KeyWatcher : Behaviour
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
