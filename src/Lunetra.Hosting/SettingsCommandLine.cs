using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Lunetra.Hosting;

/// <summary>What a command line says: the short flags as setting keys, and the "--Section:Key=value" rest for the configuration.</summary>
public sealed record CommandLineSettings(IReadOnlyDictionary<string, string?> Flags, string[] Rest);

/// <summary>
/// The one way the desktop program and the server read their command lines: System.CommandLine parses the named flags
/// (and the server's verbs); whatever it does not know must be "--Section:Key=value" or "--Section:Key value", which
/// goes on to the configuration's own command-line source. Errors are one Turkish line; --help lists the flags.
/// </summary>
public static class SettingsCommandLine
{
    /// <summary>An option whose value becomes the setting <paramref name="key"/>.</summary>
    public static Option<string[]> Value(string name, string key, string helpName, string description) =>
        // Given twice, the last one holds (a caller's defaults first, then the person's own); one value each time.
        new Option<string[]>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        }.Keyed(key);

    /// <summary>A switch: alone it means true; "=true" or "=false" may follow.</summary>
    public static Option<bool> Switch(string name, string key, string description) =>
        new Option<bool>(name) { Description = description, Arity = ArgumentArity.ZeroOrOne }.Keyed(key);

    // An option carries no tag of its own: the setting key each flag fills is kept beside it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Option, string> Keys = new();

    private static T Keyed<T>(this T option, string key) where T : Option
    {
        Keys.AddOrUpdate(option, key);
        return option;
    }

    /// <summary>Parses <paramref name="args"/> against <paramref name="command"/> (a root or a verb).</summary>
    public static ParseResult Parse(Command command, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(command);
        // "@file" is an ordinary value here (a password may start with it), never a response file.
        return command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
    }

    /// <summary>
    /// The keyed flags of the command the line chose, and the rest for the configuration; null with a Turkish error
    /// when a flag lacks its value, a switch is neither true nor false, or the rest is not "--Key=value" pairs.
    /// </summary>
    public static CommandLineSettings? Read(ParseResult result, out string? error) => Read(result, null, out error);

    /// <summary>
    /// The same, refusing a rest key outside a section ("--foo", "--verison") unless <paramref name="plainKeys"/> names
    /// it: a mistyped flag must stop the program, not start it with a setting nothing reads.
    /// </summary>
    public static CommandLineSettings? Read(ParseResult result, IReadOnlySet<string>? plainKeys, out string? error)
    {
        ArgumentNullException.ThrowIfNull(result);
        error = null;
        if (result.Errors.Count > 0)
        {
            var missing = result.CommandResult.Command.Options.FirstOrDefault(o => o.Required && result.GetResult(o) is not { IdentifierTokenCount: > 0 });
            error = missing is null ? Describe(result.Errors[0]) : $"{missing.Name} verilmeli.";
            return null;
        }

        // Each time a value flag is given it needs its own value: "--data-dir A … --data-dir" is refused.
        var tokens = result.Tokens;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type == TokenType.Option
                && result.CommandResult.Command.Options.FirstOrDefault(o => o is Option<string[]> && (o.Name == tokens[i].Value || o.Aliases.Contains(tokens[i].Value))) is { } named
                && (i + 1 >= tokens.Count || tokens[i + 1].Type != TokenType.Argument))
            {
                error = $"{named.Name} bir değer bekliyor.";
                return null;
            }
        }

        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var option in result.CommandResult.Command.Options)
        {
            if (!Keys.TryGetValue(option, out var key) || result.GetResult(option) is not { Implicit: false } given)
            {
                continue;
            }
            switch (option)
            {
                case Option<bool> flag:
                    flags[key] = given.GetValueOrDefault<bool>() ? "true" : "false";
                    break;
                case Option<string[]>:
                    var value = given.GetValueOrDefault<string[]>() is [.., var last] ? last : null;
                    if (string.IsNullOrEmpty(value))
                    {
                        error = $"{option.Name} boş olamaz.";
                        return null;
                    }
                    // "--script --offline": the next flag is no value.
                    if (result.CommandResult.Command.Options.Any(o => o.Name == value || o.Aliases.Contains(value)))
                    {
                        error = $"{option.Name} bir değer bekliyor.";
                        return null;
                    }
                    flags[key] = value;
                    break;
            }
        }

        var rest = new List<string>();
        var unmatched = result.UnmatchedTokens;
        for (var i = 0; i < unmatched.Count; i++)
        {
            var a = unmatched[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) && !a.StartsWith('/'))
            {
                error = $"Anlaşılmayan bağımsız değişken: {a}";
                return null;
            }
            if (plainKeys is not null && KeyOf(a) is var key && !key.Contains(':', StringComparison.Ordinal) && !plainKeys.Contains(key))
            {
                error = $"Bilinmeyen seçenek: {a}";
                return null;
            }
            // "--Key=value" or "--Key value", as the configuration reader takes them.
            rest.Add(a);
            if (!a.Contains('=', StringComparison.Ordinal))
            {
                if (i + 1 >= unmatched.Count)
                {
                    error = $"{a} bir değer bekliyor.";
                    return null;
                }
                rest.Add(unmatched[++i]);
            }
        }
        return new CommandLineSettings(flags, [.. rest]);
    }

    // "--Section:Key=value" → "Section:Key"; "/Key" is the configuration reader's other spelling.
    private static string KeyOf(string token)
    {
        var key = token.StartsWith("--", StringComparison.Ordinal) ? token[2..] : token[1..];
        var equals = key.IndexOf('=', StringComparison.Ordinal);
        return equals < 0 ? key : key[..equals];
    }

    /// <summary>True when the line asks for the program's version ("--version" anywhere before a verb's own flags).</summary>
    public static bool AsksForVersion(IReadOnlyList<string> args) => args.Contains("--version");

    /// <summary>"Lunetra 1.4.2": the product and the version the build gives both programs.</summary>
    public static string VersionLine =>
        "Lunetra " + (typeof(SettingsCommandLine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    /// <summary>True when the line asks for the list of flags.</summary>
    public static bool AsksForHelp(ParseResult result) => result?.Action is System.CommandLine.Help.HelpAction;

    /// <summary>The usage line and one line per flag of <paramref name="command"/> and of each of its verbs, in Turkish.</summary>
    public static string Usage(Command command, string program, string settingsHint)
    {
        ArgumentNullException.ThrowIfNull(command);
        var text = new StringBuilder();
        Describe(text, command, program, settingsHint);
        foreach (var verb in command.Subcommands)
        {
            text.AppendLine();
            Describe(text, verb, program + " " + verb.Name, "");
        }
        return text.ToString().TrimEnd();
    }

    private static void Describe(StringBuilder text, Command command, string program, string settingsHint)
    {
        var options = command.Options.Where(o => !o.Hidden && o is not System.CommandLine.Help.HelpOption and not VersionOption).ToList();
        var line = new StringBuilder("Kullanım: ").Append(program);
        foreach (var o in options)
        {
            var shown = o.HelpName is { Length: > 0 } h ? o.Name + " " + h : o.Name;
            line.Append(o.Required ? " " + shown : " [" + shown + "]");
        }
        if (settingsHint.Length > 0)
        {
            line.Append(' ').Append(settingsHint);
        }
        text.AppendLine(line.ToString());
        if (command.Description is { Length: > 0 } about)
        {
            text.Append("  ").AppendLine(about);
        }
        var shownNames = options.Select(o => o.HelpName is { Length: > 0 } h ? o.Name + " " + h : o.Name).ToList();
        var width = shownNames.Count == 0 ? 0 : shownNames.Max(n => n.Length);
        for (var i = 0; i < options.Count; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {shownNames[i].PadRight(width)}   {options[i].Description}").AppendLine();
        }
    }

    private static string Describe(ParseError e)
    {
        // The option an error belongs to, from the error's own result or one of its parents.
        for (var r = e.SymbolResult; r is not null; r = r.Parent)
        {
            if (r is OptionResult o)
            {
                return o.Option is Option<bool>
                    ? $"{o.Option.Name} true ya da false olur."
                    : $"{o.Option.Name} bir değer bekliyor.";
            }
        }
        return "Komut satırı anlaşılmadı: " + e.Message;
    }
}
