namespace Lunetra.Desktop.Configuration;

/// <summary>
/// Splits the short flags (--data-dir DIR, --script FILE, --offline) from the rest, which goes to the
/// configuration's own command-line reader (--Section:Key=value).
/// </summary>
internal static class CommandLine
{
    public const string Usage = """
        Kullanım: Lunetra [--data-dir KLASÖR] [--script DOSYA] [--offline] [--Bölüm:Anahtar=değer ...]
          --data-dir KLASÖR   uygulamanın veri klasörü (ikinci bir cihaz için başka bir klasör)
          --script DOSYA      betiği pencerede çalıştırır, sonra uygulamayı kapatır (- : adımlar standart girdiden)
          --offline           ağ yokmuş gibi başlar
        """;

    private static readonly Dictionary<string, string> ValueFlags = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DataDir",
        ["--script"] = "Script",
    };

    public sealed record Parsed(IReadOnlyDictionary<string, string?> Flags, string[] Rest);

    /// <summary>Null with an error text when a short flag lacks its value or the rest is malformed.</summary>
    public static Parsed? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? a : a[..eq];
            if (ValueFlags.TryGetValue(name, out var key))
            {
                string? value;
                if (eq >= 0)
                {
                    value = a[(eq + 1)..];
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                else
                {
                    error = $"{name} bir değer bekliyor.";
                    return null;
                }
                if (value.Length == 0)
                {
                    error = $"{name} boş olamaz.";
                    return null;
                }
                flags[key] = value;
            }
            else if (string.Equals(name, "--offline", StringComparison.Ordinal))
            {
                var value = eq < 0 ? "true" : a[(eq + 1)..];
                if (!bool.TryParse(value, out var offline))
                {
                    error = "--offline true ya da false olur.";
                    return null;
                }
                flags["Offline"] = offline ? "true" : "false";
            }
            else if (a.StartsWith("--", StringComparison.Ordinal) || a.StartsWith('/'))
            {
                // "--Key=value" or "--Key value", as the configuration reader takes them.
                rest.Add(a);
                if (eq < 0)
                {
                    if (i + 1 >= args.Count)
                    {
                        error = $"{a} bir değer bekliyor.";
                        return null;
                    }
                    rest.Add(args[++i]);
                }
            }
            else
            {
                error = $"Anlaşılmayan bağımsız değişken: {a}";
                return null;
            }
        }
        return new Parsed(flags, [.. rest]);
    }
}
