using System.Text;

namespace Lunetra.OrderServer.Import;

// One record of a CSV file and the line it starts on (the header is line 1).
public sealed record CsvRecord(int Line, IReadOnlyList<string> Fields);

public sealed class CsvFormatException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

// Comma-separated values as spreadsheets write them: fields in double quotes may hold the separator,
// line breaks and doubled quotes; rows end with LF or CRLF. A quote inside a field that does not
// start with one is taken as it stands, as a person typing the file would mean it. A spreadsheet set to Turkish writes ";"
// between fields (the comma is its decimal mark), so the separator is read off the header line.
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
        var fields = new List<string>();
        var field = new StringBuilder();
        var line = 1;
        var recordLine = 1;
        var quoted = false;
        var anyQuoted = false;
        var afterQuote = false;
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;

        void EndField()
        {
            fields.Add(field.ToString());
            field.Clear();
            afterQuote = false;
        }

        void EndRecord()
        {
            EndField();
            if (fields.Count > 1 || fields[0].Length > 0 || anyQuoted)
            {
                records.Add(new CsvRecord(recordLine, fields.ToArray()));
            }

            fields.Clear();
            anyQuoted = false;
        }

        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        field.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                        afterQuote = true;
                    }
                }
                else
                {
                    if (c == '\n')
                    {
                        line++;
                    }

                    field.Append(c);
                }

                continue;
            }

            if (c == separator)
            {
                EndField();
            }
            else if (c == '\n' || c == '\r')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }

                EndRecord();
                line++;
                recordLine = line;
            }
            else if (c == '"' && afterQuote)
            {
                throw new CsvFormatException(line, "tırnaklı alanın içindeki tırnak çift yazılır (\"\")");
            }
            else if (c == '"' && field.Length == 0)
            {
                quoted = true;
                anyQuoted = true;
            }
            else if (afterQuote)
            {
                throw new CsvFormatException(line, "kapanan tırnaktan sonra ayraçtan önce metin var");
            }
            else
            {
                field.Append(c);
            }
        }

        if (quoted)
        {
            throw new CsvFormatException(recordLine, "tırnak kapanmamış");
        }

        if (fields.Count > 0 || field.Length > 0 || anyQuoted)
        {
            EndRecord();
        }

        return records;
    }
}
