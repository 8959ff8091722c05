using nietras.SeparatedValues;

namespace Lunetra.OrderServer.Import;

// One record of a CSV file and the line it starts on (the header is line 1).
public sealed record CsvRecord(int Line, IReadOnlyList<string> Fields);

public sealed class CsvFormatException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

// Comma-separated values as spreadsheets write them, split by Sep: fields in double quotes may hold the separator,
// line breaks and doubled quotes; rows end with LF, CRLF or CR. A quote inside a field that does not start with one
// is taken as it stands, as a person typing the file would mean it, as long as it does not swallow a separator or a
// line break. A spreadsheet set to Turkish writes ";" between fields (the comma is its decimal mark), so the
// separator is read off the header line.
public static class CsvReader
{
    public static char DetectSeparator(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        var header = end < 0 ? text.AsSpan() : text.AsSpan(0, end);
        return header.Count(';') > header.Count(',') ? ';' : ',';
    }

    // Every record, fully empty lines left out. A stray or unclosed quote is an error at its line.
    public static List<CsvRecord> Parse(string text, char separator)
    {
        ArgumentNullException.ThrowIfNull(text);
        var records = new List<CsvRecord>();
        var body = text.StartsWith('\uFEFF') ? text[1..] : text;
        // Fields come raw: Sep's own unescaping forgives stray quotes that the owner should hear about.
        using var reader = Sep.New(separator).Reader(o => o with { HasHeader = false, DisableColCountCheck = true, Unescape = false }).FromText(body);
        var line = 1;
        foreach (var row in reader)
        {
            var start = line;
            line = row.LineNumberToExcl;
            if (row.ColCount == 1 && row[0].Span.Length == 0)
            {
                continue;
            }

            var fields = new string[row.ColCount];
            var at = start;
            for (var i = 0; i < row.ColCount; i++)
            {
                var raw = row[i].Span;
                fields[i] = Field(raw, separator, at);
                at += raw.Count('\n');
            }

            records.Add(new CsvRecord(start, fields));
        }

        return records;
    }

    private static string Field(ReadOnlySpan<char> raw, char separator, int line)
    {
        if (raw.Length == 0 || raw[0] != '"')
        {
            // Sep reads a quote anywhere as the start of a quoted stretch; one that ran over a separator or a line
            // end here was not closed as a field's quotes are.
            if (raw.IndexOfAny(separator, '\n', '\r') >= 0)
            {
                throw new CsvFormatException(line, "alanın ortasındaki tırnak kapanmamış; tırnaklı bir alan tırnakla başlar, içindeki tırnaklar çift yazılır (\"\")");
            }

            return raw.ToString();
        }

        var start = line;
        var value = new System.Text.StringBuilder(raw.Length);
        for (var i = 1; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c != '"')
            {
                line += c == '\n' ? 1 : 0;
                value.Append(c);
            }
            else if (i + 1 < raw.Length && raw[i + 1] == '"')
            {
                value.Append('"');
                i++;
            }
            else if (i + 1 == raw.Length)
            {
                return value.ToString();
            }
            else
            {
                throw new CsvFormatException(line, "kapanan tırnaktan sonra ayraçtan önce metin var");
            }
        }

        throw new CsvFormatException(start, "tırnak kapanmamış");
    }
}
