/*
 * Gives the keyboard to one input field at a time and turns each frame's keys and text into edits
 * of it. EditFocused copies the field's text into a shared buffer, applies the keys, then typed
 * and pasted text through Insert, and writes the result back before it notifies listeners. Focus,
 * Deselect and FocusNext move or drop the keyboard, and EndEdit closes the edit they leave. Caret
 * positions count UTF-16 units.
 */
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

    private void EditFocused(InputFrame input)
    {
        var f = _focused!;
        var text = f.Text;
        _edit.Clear().Append(text);
        // The text may have been replaced by code since the last frame, leaving the caret past its
        // end.
        var caret = Math.Clamp(f.CaretPosition, 0, text.Length);
        var submit = false;
        var tab = false;
        foreach (var key in input.KeysDown)
        {
            switch (key)
            {
                case Key.Backspace when caret > 0:
                    // A surrogate pair goes as one character, since removing half would leave
                    // invalid text. At caret 0 the guard fails and the key does nothing.
                    var back = caret >= 2 && char.IsSurrogatePair(_edit[caret - 2], _edit[caret - 1]) ? 2 : 1;
                    _edit.Remove(caret - back, back);
                    caret -= back;
                    break;
                case Key.Delete when caret < _edit.Length:
                    var fwd = caret + 1 < _edit.Length && char.IsSurrogatePair(_edit[caret], _edit[caret + 1]) ? 2 : 1;
                    _edit.Remove(caret, fwd);
                    break;
                case Key.Left:
                    caret = Math.Max(0, caret - 1);
                    break;
                case Key.Right:
                    caret = Math.Min(_edit.Length, caret + 1);
                    break;
                case Key.Home:
                    caret = 0;
                    break;
                case Key.End:
                    caret = _edit.Length;
                    break;
                case Key.Enter when f.MultiLine:
                    caret = Insert(f, caret, "\n");
                    break;
                case Key.Enter:
                    // Only noted here, as is Tab, so text that arrived in the same frame is
                    // applied before the field loses focus.
                    submit = true;
                    break;
                case Key.Tab:
                    tab = true;
                    break;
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
        // Compares content, so a character typed over an identical deleted one notifies nobody.
        var changed = !_edit.Equals(text.AsSpan());
        if (changed)
        {
            // The silent setter lets the caret be put right before listeners hear of the change.
            f.SetTextWithoutNotify(_edit.ToString());
        }
        f.CaretPosition = Math.Min(caret, f.Text.Length);
        if (changed)
        {
            f.OnValueChanged.Invoke(f.Text);
        }
        if (tab)
        {
            FocusNext(f);
        }
        else if (submit && _focused == f)
        {
            // Reached only if no OnValueChanged listener has moved the focus; Tab takes precedence
            // over Enter.
            EndEdit(f);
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

    private void FocusNext(InputField current)
    {
        InputField? first = null;
        var seen = false;
        foreach (var o in ActiveObjects())
        {
            if (o.GetComponent<InputField>() is not { Enabled: true, Interactable: true } f)
            {
                continue;
            }
            // Kept for wrapping round when the current field is the last one in scene order.
            first ??= f;
            if (seen)
            {
                Focus(f);
                return;
            }
            seen = f == current;
        }
        if (first is not null && first != current)
        {
            Focus(first);
        }
        else
        {
            // With no other usable field to go to, Tab just ends the edit.
            EndEdit(current);
        }
    }
}
