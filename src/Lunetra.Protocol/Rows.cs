using System.Buffers;
using System.Globalization;
using System.Text;

namespace Lunetra.Protocol;

// How answers are written: rows of fields separated by "@", each row ended by a line feed, with no escaping,
// so no field may hold "@" or a line break. Dates are written in DateFormat; a list of numbers in a form field
// ("12@7@") ends every number with the separator.
public static class Rows
{
    public const char FieldSeparator = '@';
    public const char RowEnd = '\n';

    // Stands in for "@" inside a field, so that e-mail-like text stays readable.
    public const char SeparatorStandIn = '\uFF20';

    public const string DateFormat = "yyyy-MM-dd HH:mm";

    private static readonly SearchValues<char> Unsafe = SearchValues.Create(
        [FieldSeparator, .. Enumerable.Range(0, 32).Select(c => (char)c), .. Enumerable.Range(127, 33).Select(c => (char)c)]);

    // The text as a field may hold it: "@" becomes its stand-in, every control character a space.
    public static string Field(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }

        if (value.AsSpan().IndexOfAny(Unsafe) < 0)
        {
            return value;
        }

        // No control character of any kind reaches an answer (a NUL from an old import included).
        var text = value.Replace("\r\n", " ", StringComparison.Ordinal).ToCharArray();
        for (var i = 0; i < text.Length; i++)
        {
            text[i] = text[i] == FieldSeparator ? SeparatorStandIn : char.IsControl(text[i]) ? ' ' : text[i];
        }

        return new string(text);
    }
}

// Writes an answer row by row; every text field goes through Rows.Field on the way.
public sealed class RowWriter(int capacity = 256)
{
    private readonly StringBuilder text = new(capacity);
    private bool rowStarted;

    public int Rows { get; private set; }

    public RowWriter Field(string? value)
    {
        Separate();
        text.Append(Protocol.Rows.Field(value));
        return this;
    }

    public RowWriter Field(long value)
    {
        Separate();
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public RowWriter EndRow()
    {
        text.Append(Protocol.Rows.RowEnd);
        rowStarted = false;
        Rows++;
        return this;
    }

    // Characters written since the start or the last Clear, so a long answer can be sent in pieces.
    public int Length => text.Length;

    public void Clear() => text.Clear();

    public override string ToString() => text.ToString();

    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(text.ToString());

    private void Separate()
    {
        if (rowStarted)
        {
            text.Append(Protocol.Rows.FieldSeparator);
        }

        rowStarted = true;
    }
}
