/*
 * FontLocator.Locate chooses the regular and bold files from a configured path, then from
 * fontconfig's answer, then from a default pair. Each test builds its files in a temporary folder
 * and passes lambdas in place of fontconfig. xUnit creates a new instance per test case, so no
 * files carry over between cases.
 */
using Lunetra.Engine.Raylib;

namespace Lunetra.Window.Tests.Raylib;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lunetra-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Every file gets the same four bytes, so only the name separates a usable font from a bitmap
    /// one.
    /// </summary>
    private string Touch(string name)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Fact]
    public void The_setting_wins_and_finds_its_bold_sibling()
    {
        var regular = Touch("Brand.ttf");
        var bold = Touch("Brand-Bold.ttf");
        // The lambda throws, so the test fails if fontconfig is consulted despite a valid setting.
        var fonts = FontLocator.Locate(regular, _ => throw new InvalidOperationException("fontconfig must not be asked"));
        Assert.Equal(new FontFiles(regular, bold), fonts);
    }

    [Fact]
    public void A_setting_without_bold_sibling_uses_the_regular_cut_for_both()
    {
        var regular = Touch("Plain.otf");
        Assert.Equal(new FontFiles(regular, regular), FontLocator.Locate(regular));
    }

    [Theory]
    [InlineData("missing.ttf")]
    [InlineData("bitmap.pcf.gz")]
    public void A_configured_font_that_cannot_be_used_is_reported_not_replaced(string name)
    {
        // The bitmap file exists but has an unusable type, while missing.ttf is never created. A
        // usable fallback is on offer in both cases, and null shows it was not taken.
        var path = name.StartsWith("bitmap", StringComparison.Ordinal) ? Touch(name) : Path.Combine(_dir, name);
        Assert.Null(FontLocator.Locate(path, _ => Touch("Fallback.ttf")));
    }

    [Fact]
    public void Fontconfig_answers_are_used_for_regular_and_bold()
    {
        var regular = Touch("DejaVuSans.ttf");
        var bold = Touch("DejaVuSans-Bold.ttf");
        var fonts = FontLocator.Locate(null, pattern => pattern.Contains("bold", StringComparison.Ordinal) ? bold : regular);
        Assert.Equal(new FontFiles(regular, bold), fonts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/nonexistent/font.ttf")]
    [InlineData("bitmap")]
    public void Without_a_usable_fontconfig_answer_the_debian_path_is_tried_then_nothing(string? answer)
    {
        // Null, a path that does not exist and an existing bitmap font must all count as no
        // answer.
        var path = answer == "bitmap" ? Touch("helvR12.pcf.gz") : answer;
        var missing = new FontFiles(Path.Combine(_dir, "no.ttf"), Path.Combine(_dir, "no-Bold.ttf"));
        Assert.Null(FontLocator.Locate("", _ => path, missing));

        // The bold file is absent, so the regular one is expected for both cuts.
        var present = new FontFiles(Touch("DejaVuSans.ttf"), Path.Combine(_dir, "absent-Bold.ttf"));
        Assert.Equal(new FontFiles(present.Regular, present.Regular), FontLocator.Locate("", _ => path, present));
    }
}
