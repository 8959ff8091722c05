namespace Lunetra.App.orders;

/// <summary>
/// Folds the full-width forms (U+FF01–U+FF5E and the ideographic space) to their ASCII letters, as NFKC does
/// for them: the server stores a customer's "@" as "＠", and the list draws it as "@", so a search typed as
/// the list shows it must find the stored text.
/// </summary>
public static class WidthFolding
{
    private const char FirstWide = '\uFF01';
    private const char LastWide = '\uFF5E';
    private const int Shift = FirstWide - '!';

    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = text.AsSpan().IndexOfAnyInRange(FirstWide, LastWide);
        var space = text.IndexOf('\u3000', StringComparison.Ordinal);
        if (first < 0 && space < 0)
        {
            return text;
        }
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (var k = 0; k < source.Length; k++)
            {
                var c = source[k];
                span[k] = c is >= FirstWide and <= LastWide ? (char)(c - Shift) : c == '\u3000' ? ' ' : c;
            }
        });
    }
}
