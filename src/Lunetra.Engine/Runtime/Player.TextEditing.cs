using System.Text;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

public sealed partial class Player
{
    /// <summary>
    /// Refilled by each EditFocused call; Insert works on it and relies on that.
    /// </summary>
    private readonly StringBuilder _edit = new();
    private InputField? _focused;

    /// <summary>The input that has the keyboard, if any.</summary>
    public InputField? FocusedInput => _focused;

    /// <summary>Ends editing of the focused input, as a press on empty space would.</summary>
    public void Deselect()
    {
        if (_focused is { } f)
        {
            EndEdit(f);
        }
    }

    /// <summary>Gives the keyboard to the input (caret at the end), ending the edit of another one.</summary>
    public void Focus(InputField field)
    {
        // Pressing the field already being edited keeps its caret and raises no OnEndEdit.
        if (_focused == field)
        {
            return;
        }
        Deselect();
        _focused = field;
        field.IsFocused = true;
        field.CaretPosition = field.Text.Length;
        SelectedObject = field.GameObject;
    }

    private void EndEdit(InputField f)
    {
        // Cleared before OnEndEdit runs, so a listener that focuses another field doesn't end this
        // edit twice.
        if (_focused == f)
        {
            _focused = null;
        }
        f.IsFocused = false;
        f.OnEndEdit.Invoke(f.Text);
    }

    // A key for the focused input: false when it is not an editing key there.
    private bool EditKey(InputField f, Key key)
    {
        var text = f.Text;
        _edit.Clear().Append(text);
        var caret = Math.Clamp(f.CaretPosition, 0, text.Length);
        if (!ApplyKey(f, key, ref caret, out var submit))
        {
            return false;
        }
        Commit(f, text, caret);
        if (submit && _focused == f)
        {
            EndEdit(f);
        }
        return true;
    }

    // One key on the text being edited (_edit); submit for Enter in a one-line input.
    private bool ApplyKey(InputField f, Key key, ref int caret, out bool submit)
    {
        var edit = _edit;
        submit = false;
        switch (key)
        {
            case Key.Backspace:
                if (caret > 0)
                {
                    var back = caret >= 2 && char.IsSurrogatePair(edit[caret - 2], edit[caret - 1]) ? 2 : 1;
                    edit.Remove(caret - back, back);
                    caret -= back;
                }
                return true;
            case Key.Delete:
                if (caret < edit.Length)
                {
                    var fwd = caret + 1 < edit.Length && char.IsSurrogatePair(edit[caret], edit[caret + 1]) ? 2 : 1;
                    edit.Remove(caret, fwd);
                }
                return true;
            case Key.Left:
                caret = Math.Max(0, caret - 1);
                return true;
            case Key.Right:
                caret = Math.Min(edit.Length, caret + 1);
                return true;
            case Key.Home:
                caret = 0;
                return true;
            case Key.End:
                caret = edit.Length;
                return true;
            case Key.Enter when f.MultiLine:
                caret = Insert(f, caret, "\n");
                return true;
            case Key.Enter:
                submit = true;
                return true;
            default:
                return false;
        }
    }

    // A frame given as state: its keys, then its text and paste, make one change; Tab or Enter act after it.
    private void EditFrame(InputField f, InputFrame input)
    {
        var text = f.Text;
        _edit.Clear().Append(text);
        var caret = Math.Clamp(f.CaretPosition, 0, text.Length);
        var submit = false;
        var rest = new List<Key>();
        foreach (var key in input.KeysDown)
        {
            if (ApplyKey(f, key, ref caret, out var enter))
            {
                submit |= enter;
            }
            else
            {
                rest.Add(key);
            }
        }
        if (input.Typed.Length > 0)
        {
            caret = Insert(f, caret, input.Typed);
        }
        if (!string.IsNullOrEmpty(input.Pasted))
        {
            caret = Insert(f, caret, input.Pasted);
        }
        Commit(f, text, caret);
        if (rest.Contains(Key.Tab))
        {
            rest.Remove(Key.Tab);
            MoveFocus(back: input.Shift);
        }
        else if (submit && _focused == f)
        {
            EndEdit(f);
        }
        foreach (var key in rest)
        {
            HandleKey(key, input.Shift);
        }
    }

    private void EditInsert(InputField f, string s)
    {
        var text = f.Text;
        _edit.Clear().Append(text);
        var caret = Insert(f, Math.Clamp(f.CaretPosition, 0, text.Length), s);
        Commit(f, text, caret);
    }

    private void Commit(InputField f, string before, int caret)
    {
        var changed = !_edit.Equals(before.AsSpan());
        if (changed)
        {
            f.SetTextWithoutNotify(_edit.ToString());
        }
        f.CaretPosition = Math.Min(caret, f.Text.Length);
        if (changed)
        {
            f.OnValueChanged.Invoke(f.Text);
        }
    }

    // Inserts what the field's content type accepts, up to the character limit; returns the new caret.
    private int Insert(InputField f, int caret, string s)
    {
        Span<char> buf = stackalloc char[2];
        // Going rune by rune keeps the limit from splitting a surrogate pair. Refused characters
        // are skipped singly: "12-34" pasted into a digits field gives "1234".
        foreach (var rune in s.EnumerateRunes())
        {
            if (!Accepts(f, rune))
            {
                continue;
            }
            var chars = rune.Utf16SequenceLength;
            // The limit counts UTF-16 units, and 0 means none. With 4 of 5 used, an emoji needing
            // 2 stops the insert, and whatever follows it is dropped too.
            if (f.CharacterLimit > 0 && _edit.Length + chars > f.CharacterLimit)
            {
                break;
            }
            var n = rune.EncodeToUtf16(buf);
            _edit.Insert(caret, buf[..n]);
            caret += n;
        }
        return caret;
    }

    private static bool Accepts(InputField f, Rune r)
    {
        // Tested before the control characters, of which newline is one. A carriage return is
        // refused below, so a pasted CR LF becomes a single newline.
        if (r.Value == '\n')
        {
            return f.MultiLine;
        }
        if (Rune.IsControl(r))
        {
            return false;
        }
        // Only a digits field refuses letters; the other kinds choose the keyboard, and the app checks what was typed
        // (a phone keyboard can type a comma, which the customer form must see to refuse it).
        return f.ContentType != InputContentType.Digits || r.Value is >= '0' and <= '9';
    }
}
