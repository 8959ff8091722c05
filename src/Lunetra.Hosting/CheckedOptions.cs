using System.Globalization;
using System.Net;
using Lunetra.Mail;
using Microsoft.Extensions.Configuration;

namespace Lunetra.Hosting;

// Both programs read their settings the same way: one options class per configuration section, bound by name and
// checked once at start, each problem one Turkish line naming the key. Adding a setting is one property on its
// section's class (and, when it has rules, one line in its Check).

/// <summary>A section's options: their section name and the rules their raw values must keep.</summary>
public interface ICheckedOptions
{
    /// <summary>The section bound to this class; empty for the top-level keys.</summary>
    static abstract string Section { get; }

    void Check(SettingChecks check);
}

public static class CheckedOptions
{
    // Bound by section name and checked, the section's problems added to the list. Blank values count as not set
    // (the template appsettings.json leaves them so). A value the binder cannot convert is left at its default
    // here; the section's checks then name it in Turkish, so the start stops on it all the same. Each caller binds
    // by a call of its own, so that the binder's code for each class is made at build time. No options container:
    // nothing asks for the settings by type, and building one cost the desktop's start some 15 ms.
    public static T Bind<T>(IConfiguration config, List<string> problems, Action<IConfiguration, T> bind)
        where T : class, ICheckedOptions, new()
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(problems);
        ArgumentNullException.ThrowIfNull(bind);
        var section = T.Section.Length == 0 ? config : config.GetSection(T.Section);
        var given = section.AsEnumerable(makePathsRelative: true).Where(kv => !string.IsNullOrWhiteSpace(kv.Value));
        var options = new T();
        try
        {
            bind(new ConfigurationBuilder().AddInMemoryCollection(given).Build(), options);
        }
        catch (InvalidOperationException)
        {
        }
        var check = new SettingChecks(config, T.Section);
        options.Check(check);
        problems.AddRange(check.Problems);
        return options;
    }
}

/// <summary>The Smtp section as both programs read it, with the start's checks beside it.</summary>
public sealed class CheckedSmtpOptions : SmtpOptions, ICheckedOptions
{
    public static string Section => SectionName;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Number(nameof(Port), 1, 65535);
    }
}

/// <summary>
/// The Owner section, one for both programs, since the embedded server reads the program's settings: the owner's
/// identity and server key, whether her device waits for new orders (the program) and the mailbox told of each new
/// order (the server).
/// </summary>
public sealed class OwnerOptions : ICheckedOptions
{
    public static string Section => "Owner";

    public string? Name { get; set; }

    public string? Code { get; set; }

    public string? ServerKey { get; set; }

    /// <summary>Whether the owner's device keeps a wait for new orders and changes open (default true).</summary>
    public bool? Alerts { get; set; }

    /// <summary>The mailbox the server tells of every new order; unset, no such mail.</summary>
    public string? Email { get; set; }

    public void Check(SettingChecks check)
    {
    }

    public override string ToString() => $"{Name} (key {(string.IsNullOrEmpty(ServerKey) ? "none" : "set")})";
}

/// <summary>The development mail sink: whether it runs and its loopback port (0: any free one).</summary>
public sealed class MailSinkSettings : ICheckedOptions
{
    public static string Section => "MailSink";

    public bool Enabled { get; set; } = true;

    public int Port { get; set; } = LocalServer.DefaultMailSinkPort;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Flag(nameof(Enabled));
        check.Number(nameof(Port), 0, 65535);
    }
}

/// <summary>
/// Checks a section's values as they were written, so a message quotes what the person typed; one Turkish line per
/// problem, naming the key.
/// </summary>
public sealed class SettingChecks(IConfiguration configuration, string section)
{
    public List<string> Problems { get; } = [];

    public string Key(string name) => section.Length == 0 ? name : section + ":" + name;

    /// <summary>The value, trimmed; null when it is missing or blank.</summary>
    public string? Text(string name) => SettingText.Clean(configuration[Key(name)]);

    /// <summary>The names under the section (or under one of its keys), in the order they were given.</summary>
    public IEnumerable<string> Names(string? name = null) =>
        (section.Length == 0 && name is null ? configuration.GetChildren() : configuration.GetSection(name is null ? section : Key(name)).GetChildren())
            .Select(c => c.Key);

    public void Problem(string name, string text, bool asSetting = true, bool whole = false) =>
        Problems.Add(whole ? text : Key(name) + (asSetting ? " ayarı " : " ") + text);

    public void Number(string name, int min, int max)
    {
        if (Text(name) is { } text
            && !(int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max))
        {
            Problem(name, string.Create(CultureInfo.InvariantCulture, $"{min} ile {max} arasında bir sayı olmalı: {text}"));
        }
    }

    public void Seconds(string name, int max) => Seconds(name, 0, max);

    public void Seconds(string name, double min, double max) => Decimal(name, min, max, "saniye");

    public void Days(string name, double min, double max) => Decimal(name, min, max, "gün");

    public void Megabytes(string name, double min, double max) => Decimal(name, min, max, "MB");

    public void Flag(string name)
    {
        if (Text(name) is { } text && !bool.TryParse(text, out _))
        {
            Problem(name, $"true ya da false olmalı: {text}");
        }
    }

    // Plain http only to this machine; anything else must be https (the platform checks the certificate).
    public void Address(string name)
    {
        if (Text(name) is not { } text)
        {
            return;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            Problem(name, $"tam bir http(s) adresi olmalı: {text}");
        }
        else if (uri.Scheme == Uri.UriSchemeHttp && !SettingText.IsLoopback(uri))
        {
            Problem(name, $"bu bilgisayar dışındaki bir sunucu için https olmalı: {text}");
        }
    }

    private void Decimal(string name, double min, double max, string unit)
    {
        if (Text(name) is { } text
            && !(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= min && f <= max))
        {
            Problem(name, string.Create(CultureInfo.InvariantCulture, $"{min} ile {max} arasında {unit} olmalı: {text}"));
        }
    }
}

public static class SettingText
{
    /// <summary>Blank counts as not set; values are used trimmed.</summary>
    public static string? Clean(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    public static bool IsLoopback(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
    }
}
