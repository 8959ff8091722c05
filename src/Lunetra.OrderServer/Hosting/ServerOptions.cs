using Lunetra.OrderServer.Alerts;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Refills;
using Lunetra.OrderServer.Security;

namespace Lunetra.OrderServer.Hosting;

/// <summary>
/// Every setting the server reads, one options class per section, bound by name and checked once at start: a start
/// with a bad value stops with one line naming each bad key, before anything is made on disk.
/// </summary>
public sealed class ServerOptions
{
    public required ServerTopLevelOptions TopLevel { get; init; }

    public required StorageOptions Storage { get; init; }

    public required PicturesOptions Pictures { get; init; }

    public required OwnerOptions Owner { get; init; }

    public required DemoOptions Demo { get; init; }

    public required EmbeddedOptions Embedded { get; init; }

    public required MailSinkSettings MailSink { get; init; }

    public required CheckedSmtpOptions Smtp { get; init; }

    public required OutboxOptions Outbox { get; init; }

    public required LimitsOptions Limits { get; init; }

    public required RateLimitOptions RateLimits { get; init; }

    public required ProxyOptions Proxy { get; init; }

    public required AlertOptions Alerts { get; init; }

    public required RefillOptions Reminders { get; init; }

    public required CargoOptions Cargo { get; init; }

    public required CatalogueOptions Catalogue { get; init; }

    /// <summary>Binds and checks every section; throws <see cref="ServerStartException"/> with all the problems in one line.</summary>
    public static ServerOptions Load(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var problems = new List<string>();
        var options = new ServerOptions
        {
            // Each class is bound by a call of its own, so that the binder's code for it is made at build time.
            TopLevel = CheckedOptions.Bind<ServerTopLevelOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Storage = CheckedOptions.Bind<StorageOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Pictures = CheckedOptions.Bind<PicturesOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Owner = CheckedOptions.Bind<OwnerOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Demo = CheckedOptions.Bind<DemoOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Embedded = CheckedOptions.Bind<EmbeddedOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            MailSink = CheckedOptions.Bind<MailSinkSettings>(configuration, problems, static (c, o) => c.Bind(o)),
            Smtp = CheckedOptions.Bind<CheckedSmtpOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Outbox = CheckedOptions.Bind<OutboxOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Limits = CheckedOptions.Bind<LimitsOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            RateLimits = CheckedOptions.Bind<RateLimitOptions>(configuration, problems, static (c, o) => c.Bind(o.PerMinute)),
            Proxy = CheckedOptions.Bind<ProxyOptions>(configuration, problems, static (c, o) => o.Read(c)),
            Alerts = CheckedOptions.Bind<AlertOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Reminders = CheckedOptions.Bind<RefillOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Cargo = CheckedOptions.Bind<CargoOptions>(configuration, problems, static (c, o) => c.Bind(o)),
            Catalogue = CheckedOptions.Bind<CatalogueOptions>(configuration, problems, static (c, o) => c.Bind(o)),
        };
        ThrowOn(problems);
        return options;
    }

    internal static void ThrowOn(List<string> problems)
    {
        if (problems.Count > 0)
        {
            var text = "Ayar okunamadı: " + string.Join("; ", problems);
            throw new ServerStartException(text, new InvalidOperationException(text));
        }
    }
}

/// <summary>The keys outside a section.</summary>
public sealed class ServerTopLevelOptions : ICheckedOptions
{
    public static string Section => "";

    public string? DataDir { get; set; }

    public void Check(SettingChecks check)
    {
    }
}

public sealed class StorageOptions : ICheckedOptions
{
    public static string Section => "Storage";

    public string? Sqlite { get; set; }

    public string? Postgres { get; set; }

    public void Check(SettingChecks check)
    {
    }

    // The connection string may carry a password.
    public override string ToString() => Postgres is null ? "SQLite " + Sqlite : "PostgreSQL";
}

public sealed class PicturesOptions : ICheckedOptions
{
    public static string Section => "Pictures";

    public const int DefaultCacheMegabytes = 64;

    public string? Dir { get; set; }

    // The memory kept for pictures served from the database.
    public double CacheMegabytes { get; set; } = DefaultCacheMegabytes;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Megabytes(nameof(CacheMegabytes), 0, 65536);
    }
}

public sealed class DemoOptions : ICheckedOptions
{
    public static string Section => "Demo";

    public bool Enabled { get; set; } = true;

    public bool Pictures { get; set; } = true;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Flag(nameof(Enabled));
        check.Flag(nameof(Pictures));
    }
}

/// <summary>The server as the desktop program starts it for itself (see <see cref="EmbeddedMode"/>).</summary>
public sealed class EmbeddedOptions : ICheckedOptions
{
    public static string Section => "Embedded";

    public bool Enabled { get; set; }

    public bool StopWithInput { get; set; }

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Flag(nameof(Enabled));
        check.Flag(nameof(StopWithInput));
    }
}

/// <summary>Cargo:Carriers, carrier name → tracking address with "{takipNo}"; a table given there replaces the default whole.</summary>
public sealed class CargoOptions : ICheckedOptions
{
    public static string Section => "Cargo";

    public Dictionary<string, string> Carriers { get; set; } = [];

    public CargoCarriers ToCarriers() =>
        Carriers.Count == 0 ? CargoCarriers.Default : new CargoCarriers([.. Carriers.Select(c => KeyValuePair.Create(c.Key, c.Value.Trim()))]);

    public void Check(SettingChecks check)
    {
    }
}
