using System.Diagnostics;
using System.Globalization;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Which installed font draws a code point: the face's own file when it has the character, otherwise the first
/// file with that character in fontconfig's sorted list for the face's family (fc-match --sort, read once with each
/// file's character set at the first character the face lacks). That is the file fc-match "family:charset=XXXX"
/// names, without a process per character. Every answer is kept.
/// </summary>
public sealed class FallbackFonts
{
    private static readonly TimeSpan FontconfigLimit = TimeSpan.FromSeconds(5);

    private readonly string _primary;
    private readonly string _pattern;
    private readonly Func<string, string?> _charsetOf;
    private readonly Func<string, string?> _sorted;
    private readonly Dictionary<int, string?> _files = [];
    private readonly Dictionary<string, List<(int First, int Last)>> _charsets = new(StringComparer.Ordinal);
    private List<string>? _candidates;

    /// <param name="primary">The face's own font file.</param>
    /// <param name="pattern">The fontconfig pattern the face stands for ("DejaVu Sans", "DejaVu Sans:bold").</param>
    /// <param name="charsetOf">A file's character set as fc-query prints it ("20-7e a0-17f …"); null when unknown.</param>
    /// <param name="sorted">The files for a pattern, best first, one "file TAB charset" line each, as fc-match --sort
    /// prints them; null when there are none.</param>
    public FallbackFonts(string primary, string pattern, Func<string, string?>? charsetOf = null, Func<string, string?>? sorted = null)
    {
        _primary = primary;
        _pattern = pattern;
        _charsetOf = charsetOf ?? QueryCharset;
        _sorted = sorted ?? (p => Fontconfig("fc-match", "--sort", "--format=%{file}\t%{charset}\n", p));
    }

    /// <summary>fontconfig's character set of a font file (fc-query), read by any thread; null when unknown.</summary>
    public static string? QueryCharset(string file) => Fontconfig("fc-query", "--format=%{charset}", file);

    /// <summary>A file's character set read beforehand (QueryCharset), so asking about that file runs no fc-query.</summary>
    public void KnowCharset(string file, string? charset) => _charsets[file] = ParseCharset(charset);

    /// <summary>The font file to draw the code point from, or null when no installed font has it.</summary>
    public string? FileFor(int codePoint)
    {
        if (_files.TryGetValue(codePoint, out var known))
        {
            return known;
        }
        string? file = null;
        if (Covers(_primary, codePoint))
        {
            file = _primary;
        }
        else if (Candidates().Find(f => Covers(f, codePoint)) is { } best && FontLocator.IsUsableFontFile(best))
        {
            // fontconfig's best file for the character, as fc-match would name it; one stb cannot read is no answer.
            file = best;
        }
        _files[codePoint] = file;
        return file;
    }

    private List<string> Candidates()
    {
        if (_candidates is null)
        {
            _candidates = [];
            foreach (var line in (_sorted(_pattern) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var tab = line.IndexOf('\t', StringComparison.Ordinal);
                var file = (tab < 0 ? line : line[..tab]).Trim();
                if (file.Length == 0 || _candidates.Contains(file))
                {
                    continue;
                }
                _candidates.Add(file);
                // The face's own set may have been read beforehand; the list's copy is the same set.
                _charsets.TryAdd(file, ParseCharset(tab < 0 ? null : line[(tab + 1)..]));
            }
        }
        return _candidates;
    }

    /// <summary>Whether fontconfig could tell the file's character set at all.</summary>
    public bool Knows(string file) => Charset(file).Count > 0;

    /// <summary>Whether the file holds the code point, by its character set.</summary>
    public bool Covers(string file, int codePoint)
    {
        var ranges = Charset(file);
        foreach (var (first, last) in ranges)
        {
            if (codePoint >= first && codePoint <= last)
            {
                return true;
            }
        }
        return false;
    }

    private List<(int First, int Last)> Charset(string file)
    {
        if (!_charsets.TryGetValue(file, out var ranges))
        {
            ranges = ParseCharset(_charsetOf(file));
            _charsets[file] = ranges;
        }
        return ranges;
    }

    /// <summary>fontconfig's charset text: hexadecimal code points and ranges separated by spaces.</summary>
    internal static List<(int First, int Last)> ParseCharset(string? text)
    {
        var ranges = new List<(int, int)>();
        foreach (var piece in (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = piece.IndexOf('-', StringComparison.Ordinal);
            var first = dash < 0 ? piece : piece[..dash];
            var last = dash < 0 ? piece : piece[(dash + 1)..];
            if (int.TryParse(first, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a)
                && int.TryParse(last, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b) && a <= b)
            {
                ranges.Add((a, b));
            }
        }
        return ranges;
    }

    private static string? Fontconfig(string tool, params string[] arguments)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            psi.ArgumentList.Add(argument);
        }
        try
        {
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(FontconfigLimit) || p.ExitCode != 0)
            {
                return null;
            }
            var text = output.Trim();
            return text.Length == 0 ? null : text;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed: every character the face lacks stays as the face draws it.
            return null;
        }
    }
}

/// <summary>How a code point is drawn when it is drawn differently from itself.</summary>
public static class PlainForms
{
    /// <summary>
    /// Full-width forms (U+FF01–U+FF5E, and the ideographic space) as their plain ASCII forms: the server stores
    /// "＠" for an "@" that a customer typed, since "@" separates its fields, and the reader should see "@".
    /// </summary>
    public static int Of(int codePoint) => codePoint switch
    {
        >= 0xFF01 and <= 0xFF5E => codePoint - 0xFEE0,
        0x3000 => ' ',
        _ => codePoint,
    };
}
