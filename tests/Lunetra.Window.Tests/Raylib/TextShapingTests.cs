using System.Text;
using Lunetra.Engine.Raylib;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Raylib;

/// <summary>Why a test of shaped text cannot run here: no installed font has the sample's letters.</summary>
internal static class ScriptFonts
{
    public static string? Missing(string sample, string package) =>
        TextShapingTests.FileFor(sample) is null ? $"No installed font has the letters of \"{sample}\" (apt-get install -y {package})" : null;
}

/// <summary>A test that needs an installed font with the sample's letters; skipped, with the reason, where none has them.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScriptFontFactAttribute : FactAttribute
{
    public ScriptFontFactAttribute(string sample, string package) => Skip = ScriptFonts.Missing(sample, package);
}

/// <summary>The same in the real window: skipped without a display too.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowScriptFontFactAttribute : FactAttribute
{
    public WindowScriptFontFactAttribute(string sample, string package) =>
        Skip = XDisplay.Unavailable() is { } reason ? "No display: " + reason : ScriptFonts.Missing(sample, package);
}

/// <summary>A theory in the real window that needs the sample's letters.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowScriptFontTheoryAttribute : TheoryAttribute
{
    public WindowScriptFontTheoryAttribute(string sample, string package) =>
        Skip = XDisplay.Unavailable() is { } reason ? "No display: " + reason : ScriptFonts.Missing(sample, package);
}

/// <summary>A slip read back with poppler's tools that needs the sample's letters.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PopplerScriptFontFactAttribute : FactAttribute
{
    public PopplerScriptFontFactAttribute(string sample, string package) =>
        Skip = new Desktop.PopplerFactAttribute().Skip ?? ScriptFonts.Missing(sample, package);
}

public sealed class TextShapingTests
{
    private static readonly FallbackFonts Fonts = new(FontLocator.Locate(null)?.Regular ?? "", "sans-serif");

    /// <summary>The file fontconfig gives for every letter of the sample, when one file has them all.</summary>
    internal static string? FileFor(string sample)
    {
        var files = sample.EnumerateRunes().Where(r => Rune.IsLetter(r)).Select(r => Fonts.FileFor(r.Value)).Distinct().ToList();
        return files is [{ } file] ? file : null;
    }

    [Theory]
    [InlineData("Gül Yağlı Şampuan, 49.90 TL", "Gül Yağlı Şampuan, 49.90 TL")]
    [InlineData("محمد علي", "يلع دمحم")]
    // A number in right-to-left text keeps its own order.
    [InlineData("محمد 123", "123 دمحم")]
    [InlineData("Alıcı: محمد علي", "Alıcı: يلع دمحم")]
    [InlineData("Adres: شارع 5, İstanbul", "Adres: 5 عراش, İstanbul")]
    // Trailing spaces stay at the paragraph's end, on the right for right-to-left text.
    [InlineData("علي  ", "  يلع")]
    [InlineData("Ali (محمد) Veli", "Ali (دمحم) Veli")]
    // Reordered without mirroring here: the shaper mirrors the brackets of a right-to-left run.
    [InlineData("(محمد) علي", "يلع )دمحم(")]
    // Arabic digits inside Arabic text, and European digits after Hebrew.
    [InlineData("رقم ١٢٣ هنا", "انه ١٢٣ مقر")]
    [InlineData("שלום 12", "12 םולש")]
    // A separator inside a number and a sign before it stay with the number.
    [InlineData("السعر 12.50", "12.50 رعسلا")]
    [InlineData("%50 خصم", "مصخ %50")]
    public void A_line_is_shown_in_the_order_of_the_bidirectional_algorithm(string logical, string visual)
    {
        Assert.Equal(visual, Bidi.Visual(logical));
    }

    [Theory]
    [InlineData("ABCÇDEFGĞHIİJKLMNOÖPRSŞTUÜVYZ abcçdefgğhıijklmnoöprsştuüvyz", false)]
    [InlineData("Sepete ekle · 1.234,50 ₺ — “Ödeme” ✓ ⭐ ＠", false)]
    [InlineData("Ελένη Жанна Mələk", false)]
    [InlineData("محمد", true)]
    [InlineData("क्ष", true)]
    [InlineData("नमस्ते", true)]
    [InlineData("שלום", true)]
    [InlineData("e\u0301", true)]
    public void Only_text_with_marks_joining_or_right_to_left_letters_leaves_the_direct_path(string text, bool shaped)
    {
        Assert.Equal(shaped, TextRuns.NeedShaping(text));
    }

    [Fact]
    public void A_mixed_line_is_cut_into_runs_by_direction_and_font_in_visual_order()
    {
        const string line = "Ali محمد علي 12 क्ष";
        var runs = TextRuns.Split(line, cp => cp >= 0x900 ? "deva.ttf" : "main.ttf", (file, cp) => file == "main.ttf" || cp == ' ');
        var shown = runs.Select(r => (line.Substring(r.Start, r.Length), r.RightToLeft, r.File, r.Shaped)).ToList();
        // Digits after Arabic letters count as Arabic digits: shown left of the name, in their own order.
        Assert.Equal(
            [("Ali ", false, "main.ttf", false), ("12", false, "main.ttf", false), ("محمد علي ", true, "main.ttf", true), (" ", false, "main.ttf", false),
                ("क्ष", false, "deva.ttf", true)],
            shown);
    }

    [ScriptFontFact("محمد علي", "fonts-kacst")]
    public void An_Arabic_name_comes_out_joined_and_right_to_left()
    {
        const string name = "محمد علي";
        using var shaper = new TextShaper(Fonts);
        var runs = shaper.Shape(name);
        var run = Assert.Single(runs);
        Assert.True(run.Run.RightToLeft && run.Run.Shaped);
        var glyphs = run.Glyphs;
        // Right to left: the first glyph shown, on the left, is the last letter typed.
        var clusters = glyphs.Select(g => g.Cluster).ToArray();
        Assert.Equal(clusters.OrderByDescending(c => c), clusters);
        Assert.Equal(name.Length - 1, clusters[0]);
        // Every letter of these two words joins a neighbour, so none may keep the form it has standing alone.
        foreach (var g in glyphs.Where(g => name[g.Cluster] != ' '))
        {
            var alone = Assert.Single(Assert.Single(shaper.Shape(name[g.Cluster].ToString())).Glyphs);
            Assert.True(alone.Id != g.Id, $"'{name[g.Cluster]}' at {g.Cluster} kept its isolated glyph {g.Id}");
        }
    }

    [ScriptFontFact("क्ष", "fonts-lohit-deva")]
    public void A_Devanagari_conjunct_comes_out_as_its_own_glyph()
    {
        using var shaper = new TextShaper(Fonts);
        var conjunct = Assert.Single(shaper.Shape("क्ष")).Glyphs;
        var ka = Assert.Single(Assert.Single(shaper.Shape("क")).Glyphs).Id;
        var ssa = Assert.Single(Assert.Single(shaper.Shape("ष")).Glyphs).Id;
        var glyph = Assert.Single(conjunct);
        Assert.DoesNotContain(glyph.Id, new[] { ka, ssa, (ushort)0 });
    }
}
