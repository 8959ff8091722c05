/*
 * Holds the request limits that ClientRateLimits lays over its defaults, and reports configured
 * values that are not plain whole numbers.
 */
using System.Globalization;

namespace Lunetra.OrderServer.Security;

/// <summary>RateLimits:{name} = requests per minute per client (0 switches that limit off); unset names keep <see cref="ClientRateLimits.Defaults"/>.</summary>
public sealed class RateLimitOptions : ICheckedOptions
{
    public static string Section => ClientRateLimits.Section;

    public Dictionary<string, int> PerMinute { get; } = new(StringComparer.Ordinal);

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        foreach (var name in check.Names())
        {
            // NumberStyles.None takes digits only: "0" and "60" pass, while "-5", "1.000" and
            // anything above int.MaxValue are reported.
            if (check.Text(name) is { } text && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                check.Problem(name, $"dakikada istek sayısı olarak bir tam sayı olmalı: {text}");
            }
        }
    }
}
