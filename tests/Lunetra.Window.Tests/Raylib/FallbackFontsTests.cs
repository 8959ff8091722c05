/*
 * Checks which font file is chosen to draw a character: the main face when it has it, otherwise
 * the first file of fontconfig's sorted list that has it, or none when that file cannot be used.
 * Two tests hand FallbackFonts delegates in place of the fontconfig calls, which return fixed text
 * and record or forbid being called, so the answers and the number of queries are both checked.
 * The last test leaves the delegates out and compares the choice with what fc-match and fc-list
 * print on the machine. Parsing of character sets and the plain forms of full-width characters are
 * checked as pure functions.
 */
using System.Diagnostics;
using Lunetra.Engine.Raylib;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Raylib;

public sealed class FallbackFontsTests
{
    private const string Primary = "/fonts/Main.ttf";

    [Theory]
    [InlineData("20-7e a0-17f 2022", new[] { 0x20, 0x7E, 0xA0, 0x17F, 0x2022, 0x2022 })]
    [InlineData("  41  ", new[] { 0x41, 0x41 })]
    [InlineData("", new int[0])]
    [InlineData("zz 7e-20 41", new[] { 0x41, 0x41 })]
    public void The_charset_text_of_fontconfig_is_read_as_ranges(string text, int[] bounds)
    {
        // Ranges are hexadecimal and inclusive, flattened here to first and last. A lone 2022
        // becomes 2022 to 2022, while the unreadable "zz" and the reversed "7e-20" are dropped
        // without losing the 41 after them.
        var ranges = FallbackFonts.ParseCharset(text);
        Assert.Equal(bounds, ranges.SelectMany(r => new[] { r.First, r.Last }));
    }

    [Fact]
    public void The_face_draws_what_it_has_and_the_rest_comes_from_the_first_file_of_fontconfigs_list_that_has_it()
    {
        using var dir = new TempDir();
        var other = dir.Font("Other.ttf");
        var wide = dir.Font("Wide.ttf");
        var bitmap = dir.Font("Bitmap.pcf");
        var queries = new List<string>();
        // Asking for the set of any file but the main face throws, so the test fails unless the
        // sets that come with the list are used.
        var fonts = new FallbackFonts(Primary, "sans-serif",
            charsetOf: file => file == Primary ? "20-7e a0-17f" : throw new InvalidOperationException("fc-query for " + file),
            sorted: pattern =>
            {
                queries.Add(pattern);
                // Each line is a path, a tab and that file's set. Order decides: Other.ttf and
                // Wide.ttf both have 900-97f, so 0x915 must give Other.ttf.
                return $"{Primary}\t20-7e a0-17f\n{other}\t900-97f\n{bitmap}\t3040-309f\n{wide}\t400-4ff 900-97f 3040-309f\n";
            });

        Assert.Equal(Primary, fonts.FileFor('ş'));
        // The list is read only once a character is missing from the main face; ş (0x15F) lies in
        // a0-17f.
        Assert.Empty(queries);
        Assert.Equal(other, fonts.FileFor(0x915));
        Assert.Equal(other, fonts.FileFor(0x915));
        // Cyrillic only in the last file of the list.
        Assert.Equal(wide, fonts.FileFor('Ж'));
        // Wide.ttf does have 0x3042, so the null expected for it below comes from Bitmap.pcf
        // standing earlier in the list, not from a lack of fonts.
        Assert.True(fonts.Covers(wide, 0x3042));
        // No file has it; and the best file for it is one stb cannot read, which is no answer, as with fc-match.
        Assert.Null(fonts.FileFor(0x4E2D));
        Assert.Null(fonts.FileFor(0x3042));
        // One read of the list for every character the face lacks, and no fc-query for the files in it.
        Assert.Equal(["sans-serif"], queries);
    }

    [Fact]
    public void A_character_set_read_beforehand_is_used_without_asking_fontconfig_again()
    {
        var asked = new List<string>();
        // The delegate would claim every character, so the null for ş below shows that the set
        // given beforehand was used. With no sorted list there is nowhere else to look.
        var fonts = new FallbackFonts(Primary, "sans-serif", charsetOf: file =>
        {
            asked.Add(file);
            return "0-10ffff";
        }, sorted: _ => null);
        fonts.KnowCharset(Primary, "20-7e");

        Assert.True(fonts.Knows(Primary));
        Assert.Equal(Primary, fonts.FileFor('a'));
        Assert.Null(fonts.FileFor('ş'));
        Assert.Empty(asked);
        // fontconfig could not tell: the file counts as unknown, as when fc-query answers nothing.
        fonts.KnowCharset(Primary, null);
        Assert.False(fonts.Knows(Primary));
        Assert.Empty(asked);
    }

    [Theory]
    [InlineData('＠', '@')]
    [InlineData('Ａ', 'A')]
    [InlineData('～', '~')]
    [InlineData('！', '!')]
    [InlineData('\u3000', ' ')]
    [InlineData('@', '@')]
    [InlineData('ş', 'ş')]
    [InlineData('｟', '｟')]
    public void Full_width_forms_are_drawn_as_their_plain_forms(char given, char drawn) =>
        Assert.Equal(drawn, PlainForms.Of(given));

    [Fact]
    public void On_this_machine_the_list_names_the_file_fc_match_names_for_each_character_the_main_face_lacks()
    {
        var main = FontLocator.Locate(null)?.Regular;
        // Without a main face or fc-match there is nothing to compare with, and the test passes
        // without checking anything.
        if (main is null || XDisplay.FindOnPath("fc-match") is null)
        {
            return;
        }
        var fonts = new FallbackFonts(main, "sans-serif");
        Assert.Equal(main, fonts.FileFor('ğ'));
        Assert.True(fonts.Covers(main, 'İ'));
        // Devanagari ka: not in DejaVu Sans; FreeSans (fonts-freefont-ttf) has it where installed.
        var file = fonts.FileFor(0x915);
        // fc-list prints nothing when no installed font has the character, so either outcome is
        // accepted as long as the lookup agrees.
        var anyHasIt = Run("fc-list", ":charset=915", "file").Length > 0;
        Assert.Equal(anyHasIt, file is not null);
        if (file is not null)
        {
            Assert.NotEqual(main, file);
            Assert.True(fonts.Covers(file, 0x915));
        }
        // Arabic, Hebrew, Thai, a star, kana, Hangul, a CJK ideograph, an emoji: whatever fc-match names for the
        // character alone, when that file has it, is the answer.
        foreach (var codePoint in new[] { 0x627, 0x5D0, 0xE01, 0x2B50, 0x3042, 0xAC00, 0x4E2D, 0x1F600 })
        {
            var matched = Run("fc-match", "--format=%{file}", "sans-serif:charset=" + codePoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            // fc-match names its closest font even when that lacks the character, so its answer
            // counts only if the file covers it; otherwise null is expected.
            var expected = FontLocator.IsUsableFontFile(matched) && fonts.Covers(matched, codePoint) ? matched : null;
            Assert.True(expected == fonts.FileFor(codePoint), $"U+{codePoint:X4}: fc-match names {matched}, the list {fonts.FileFor(codePoint)}");
        }
    }

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting: a tool that filled the pipe would otherwise
        // block and never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    private sealed class TempDir : IDisposable
    {
        private readonly string _path = Directory.CreateTempSubdirectory("lunetra-fonts-").FullName;

        public string Font(string name)
        {
            var file = Path.Combine(_path, name);
            // One byte is enough, as the character sets come from the test's own text and not from
            // the file.
            File.WriteAllBytes(file, [0]);
            return file;
        }

        public void Dispose() => Directory.Delete(_path, recursive: true);
    }
}
