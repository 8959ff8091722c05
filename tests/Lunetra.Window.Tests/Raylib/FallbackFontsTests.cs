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
        var ranges = FallbackFonts.ParseCharset(text);
        Assert.Equal(bounds, ranges.SelectMany(r => new[] { r.First, r.Last }));
    }

    [Fact]
    public void The_face_draws_what_it_has_and_fontconfig_names_a_file_for_the_rest_once()
    {
        using var dir = new TempDir();
        var other = dir.Font("Other.ttf");
        var bitmap = dir.Font("Bitmap.pcf");
        var queries = new List<string>();
        var fonts = new FallbackFonts(Primary, "sans-serif",
            charsetOf: file => file == Primary ? "20-7e a0-17f" : file == other ? "900-97f" : "0-10ffff",
            match: pattern =>
            {
                queries.Add(pattern);
                return pattern.EndsWith(":charset=915", StringComparison.Ordinal) ? other
                    : pattern.EndsWith(":charset=3042", StringComparison.Ordinal) ? bitmap
                    : Primary;
            });

        Assert.Equal(Primary, fonts.FileFor('ş'));
        Assert.Equal(other, fonts.FileFor(0x915));
        Assert.Equal(other, fonts.FileFor(0x915));
        // fc-match always names a file; one that lacks the character, or that stb cannot read, is no answer.
        Assert.Null(fonts.FileFor(0x4E2D));
        Assert.Null(fonts.FileFor(0x3042));
        Assert.Equal(["sans-serif:charset=915", "sans-serif:charset=4e2d", "sans-serif:charset=3042"], queries);
    }

    [Fact]
    public void A_character_set_read_beforehand_is_used_without_asking_fontconfig_again()
    {
        var asked = new List<string>();
        var fonts = new FallbackFonts(Primary, "sans-serif", charsetOf: file =>
        {
            asked.Add(file);
            return "0-10ffff";
        }, match: _ => null);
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
    public void On_this_machine_fontconfig_finds_a_font_for_a_character_the_main_face_lacks()
    {
        var main = FontLocator.Locate(null)?.Regular;
        if (main is null || XDisplay.FindOnPath("fc-match") is null)
        {
            return;
        }
        var fonts = new FallbackFonts(main, "sans-serif");
        Assert.Equal(main, fonts.FileFor('ğ'));
        Assert.True(fonts.Covers(main, 'İ'));
        // Devanagari ka: not in DejaVu Sans; FreeSans (fonts-freefont-ttf) has it where installed.
        var file = fonts.FileFor(0x915);
        var anyHasIt = Run("fc-list", ":charset=915", "file").Length > 0;
        Assert.Equal(anyHasIt, file is not null);
        if (file is not null)
        {
            Assert.NotEqual(main, file);
            Assert.True(fonts.Covers(file, 0x915));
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
            File.WriteAllBytes(file, [0]);
            return file;
        }

        public void Dispose() => Directory.Delete(_path, recursive: true);
    }
}
