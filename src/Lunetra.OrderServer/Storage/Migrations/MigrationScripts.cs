using System.Globalization;
using System.Reflection;

namespace Lunetra.OrderServer.Storage.Migrations;

// The schema steps of one database, read from the numbered scripts embedded beside this file. A step
// both databases write alike lives once under Shared/; a database's own folder holds the rest.
public static class MigrationScripts
{
    public const string Sqlite = "Sqlite";
    public const string Postgres = "Postgres";
    private const string Shared = "Shared";
    private const string Prefix = "Migrations/";

    public static IReadOnlyList<string> For(string dialect)
    {
        var assembly = typeof(MigrationScripts).Assembly;
        var steps = new SortedDictionary<int, string>();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(".sql", StringComparison.Ordinal))
            {
                continue;
            }

            var parts = name[Prefix.Length..].Split('/');
            if (parts.Length != 2 || (parts[0] != dialect && parts[0] != Shared))
            {
                continue;
            }

            var number = int.Parse(parts[1].AsSpan(0, parts[1].IndexOf('_', StringComparison.Ordinal)), NumberStyles.None, CultureInfo.InvariantCulture);
            if (!steps.TryAdd(number, Read(assembly, name)))
            {
                throw new InvalidOperationException($"Migration step {number} is written twice for {dialect}.");
            }
        }

        // Step i brings the schema from version i to i + 1, so the numbers run 1, 2, 3 … without a gap.
        if (steps.Count == 0 || steps.Keys.First() != 1 || steps.Keys.Last() != steps.Count)
        {
            throw new InvalidOperationException($"The migration steps of {dialect} are not numbered 1 to {steps.Count}.");
        }

        return [.. steps.Values];
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
