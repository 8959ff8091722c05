namespace Lunetra.OrderServer.Commands;

// List answers are rows of "@"-separated fields ended by a line feed, with no escaping, so no field
// may hold "@" or a line break. A look-alike "@" keeps e-mail-like text readable.
public static class ListText
{
    public const char FieldSeparator = '@';
    public const char RowEnd = '\n';
    public const char SeparatorStandIn = '\uFF20';

    public static string Field(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }

        if (value.AsSpan().IndexOfAny('@', '\r', '\n') < 0)
        {
            return value;
        }

        return value.Replace("\r\n", " ", StringComparison.Ordinal)
            .Replace('\r', ' ')
            .Replace('\n', ' ')
            .Replace(FieldSeparator, SeparatorStandIn);
    }

    // Product names and descriptions carry an apostrophe as "^".
    public static string ProductText(string? value) => Field(value).Replace('\'', '^');
}
