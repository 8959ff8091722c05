using System.Buffers;

namespace Lunetra.OrderServer.Commands;

// List answers are rows of "@"-separated fields ended by a line feed, with no escaping, so no field
// may hold "@" or a line break. A look-alike "@" keeps e-mail-like text readable.
public static class ListText
{
    public const char FieldSeparator = '@';
    public const char RowEnd = '\n';
    public const char SeparatorStandIn = '\uFF20';

    private static readonly SearchValues<char> Unsafe = SearchValues.Create(
        [FieldSeparator, .. Enumerable.Range(0, 32).Select(c => (char)c), .. Enumerable.Range(127, 33).Select(c => (char)c)]);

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

        // No control character of any kind reaches a list answer (a NUL from an old import included).
        var text = value.Replace("\r\n", " ", StringComparison.Ordinal).ToCharArray();
        for (var i = 0; i < text.Length; i++)
        {
            text[i] = text[i] == FieldSeparator ? SeparatorStandIn : char.IsControl(text[i]) ? ' ' : text[i];
        }

        return new string(text);
    }

    // Product names and descriptions carry an apostrophe as "^".
    public static string ProductText(string? value) => Field(value).Replace('\'', '^');
}
