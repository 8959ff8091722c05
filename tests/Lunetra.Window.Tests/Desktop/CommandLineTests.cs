/*
 * Pins how CommandLine.Parse splits arguments into two groups: short flags, which land in Flags
 * under their setting name, and long settings, which stay in Rest as given for later
 * configuration. A refused line yields null plus a reason in error, so the success tests check for
 * one side and the refusal test for the other. Usage and AsksForHelp are checked separately from
 * parsing.
 */
using Lunetra.Desktop.Configuration;

namespace Lunetra.Window.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments, the key to look up and the value expected there. A flag given
    /// twice keeps the last value, so /a followed by /b ends as /b, and a bare --offline is stored
    /// as the text "true".
    /// </summary>
    public static TheoryData<string[], string, string?> ShortFlags => new()
    {
        { ["--data-dir", "/tmp/a"], "DataDir", "/tmp/a" },
        { ["--data-dir=/tmp/b c"], "DataDir", "/tmp/b c" },
        { ["--script", "s.txt"], "Script", "s.txt" },
        { ["--offline"], "Offline", "true" },
        { ["--offline=false"], "Offline", "false" },
        { ["--offline", "--data-dir", "/x"], "Offline", "true" },
        { ["--offline", "--data-dir", "/x"], "DataDir", "/x" },
        { ["--data-dir", "/a", "--data-dir=/b"], "DataDir", "/b" },
    };

    [Theory]
    [MemberData(nameof(ShortFlags))]
    public void Short_flags_become_settings(string[] args, string key, string? expected)
    {
        var parsed = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(parsed);
        Assert.Equal(expected, parsed.Flags[key]);
    }

    [Theory]
    [InlineData("--Culture=tr-TR")]
    [InlineData("--font", "/usr/share/fonts/a.ttf")]
    [InlineData("--DataDir=/tmp/x")]
    public void Settings_outside_a_section_that_the_program_reads_pass(params string[] args)
    {
        // Rest must equal the input exactly: --font and its path stay two separate entries and are
        // not joined with an equals sign.
        var parsed = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(args, parsed!.Rest);
    }

    [Fact]
    public void Long_settings_pass_through_untouched_beside_short_flags()
    {
        var parsed = CommandLine.Parse(["--OrderServer:Port=5799", "--offline", "--Smtp:Host", "mail.example.com"], out _);
        Assert.NotNull(parsed);
        Assert.Equal(["--OrderServer:Port=5799", "--Smtp:Host", "mail.example.com"], parsed.Rest);
        Assert.Equal("true", parsed.Flags["Offline"]);
    }

    /// <summary>
    /// A value may be missing at the end, blank after the equals sign, or replaced by another flag,
    /// as in --script --offline. Unknown names are refused in each spelling, so a typo such as
    /// --verison cannot pass silently as a setting.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--script", "--offline")]
    [InlineData("--data-dir=")]
    [InlineData("--offline=maybe")]
    [InlineData("stray")]
    [InlineData("--Smtp:Host")]
    [InlineData("--data-dir", "/a", "--data-dir")]
    [InlineData("--verison")]
    [InlineData("--foo", "bar")]
    [InlineData("--foo=1")]
    [InlineData("/foo=1")]
    public void Malformed_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void Help_is_asked_for_and_lists_every_flag(string flag)
    {
        Assert.True(CommandLine.AsksForHelp([flag]));
        foreach (var listed in new[] { "--data-dir KLASÖR", "--script DOSYA", "--offline", "--Bölüm:Anahtar=değer", "--help" })
        {
            Assert.Contains(listed, CommandLine.Usage, StringComparison.Ordinal);
        }
    }
}
