namespace Lunetra.OrderServer.Commands;

// The server's use of the answers' row encoding (Lunetra.Protocol.Rows): what a stored field may hold.
public static class ListText
{
    public const char FieldSeparator = Rows.FieldSeparator;
    public const char RowEnd = Rows.RowEnd;
    public const char SeparatorStandIn = Rows.SeparatorStandIn;

    public static string Field(string? value) => Rows.Field(value);

    // Product names and descriptions carry an apostrophe as "^".
    public static string ProductText(string? value) => Rows.Field(value).Replace('\'', '^');
}
