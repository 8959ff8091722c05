/*
 * Checks how the order server's command lines are read: which flags become settings, which tokens
 * go on to the configuration, and which exit codes the import and export verbs give. The parsers
 * and verbs are called directly in the test process. String writers stand in for the console, so
 * no server is started.
 */
using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Import;

namespace Lunetra.OrderServer.Tests.Hosting;

public class ServerCommandLineTests
{
    [Fact]
    public void Help_lists_the_servers_flags_and_each_verbs_own()
    {
        Assert.True(ServerCommandLine.AsksForHelp(["--help"]));
        foreach (var flag in new[] { "--data-dir", "--postgres", "--urls", "import --products", "--pictures", "--replace", "export --out" })
        {
            Assert.Contains(flag, ServerCommandLine.Usage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_version_line_is_the_products_name_and_the_builds_version()
    {
        // The question is asked of the whole line, so --version counts even after another flag and
        // its value.
        Assert.True(SettingsCommandLine.AsksForVersion(["--data-dir", "/x", "--version"]));
        Assert.Equal("Lunetra 1.4.2", SettingsCommandLine.VersionLine);
    }

    /// <summary>
    /// Both spellings are covered: the value as the next token, and the value after an equals sign.
    /// In --postgres=Host=db;Database=l only the first equals sign splits, so the value keeps its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/srv/l", "--Demo:Enabled=false", "--urls", "http://127.0.0.1:0" }, "DataDir", "/srv/l")]
    [InlineData(new[] { "--postgres=Host=db;Database=l", "--MailSink:Enabled", "false" }, "Storage:Postgres", "Host=db;Database=l")]
    public void Storage_flags_become_settings_and_the_rest_goes_to_the_configuration(string[] args, string key, string value)
    {
        var line = ServerCommandLine.Read(args, out var error);
        Assert.Null(error);
        Assert.Equal(value, line!.Flags[key]);
        Assert.All(line.Rest, a => Assert.DoesNotContain(a, new[] { "--data-dir", "--postgres" }));
    }

    [Theory]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    [InlineData(new[] { "serbest" }, "serbest")]
    [InlineData(new[] { "--Storage:Sqlite" }, "--Storage:Sqlite")]
    public void A_malformed_server_line_is_refused_naming_the_token(string[] args, string named)
    {
        Assert.Null(ServerCommandLine.Read(args, out var error));
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_verb_missing_a_required_flag_stops_with_code_2_and_its_usage()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Code 2 marks a wrongly written line, as opposed to the 1 an import returns for a file it
        // refuses.
        Assert.Equal(2, await ImportCommand.RunAsync(["--pictures", "/tmp", "--replace"], output, errors, interactive: false));
        Assert.StartsWith("--products verilmeli.", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("Kullanım: import --products", errors.ToString(), StringComparison.Ordinal);

        Assert.Equal(0, await ExportCommand.RunAsync(["--help"], output, errors));
        Assert.Contains("--out DOSYA.csv", output.ToString(), StringComparison.Ordinal);
    }
}
