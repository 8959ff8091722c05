using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage.Postgres;

namespace Lunetra.OrderServer.Storage;

public static class OrderStoreExtensions
{
    /// <summary>
    /// The store on SQLite or PostgreSQL. The SQLite file is opened and migrated while the host is built, rather than
    /// after: the returned task is that migration, null on PostgreSQL, which is migrated once the host is built.
    /// </summary>
    public static Task? AddOrderStore(this WebApplicationBuilder builder, ServerSettings settings, TimeProvider time, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(settings);
        var sqlite = settings.Postgres is null ? new SqliteOrderStore(settings.SqlitePath) { Time = time } : null;
        var migrating = sqlite is null ? null : Task.Run(() => sqlite.MigrateAsync(cancellationToken), cancellationToken);
        builder.Services.AddSingleton<IOrderStore>(services => (IOrderStore?)sqlite
            ?? new PostgresOrderStore(settings.Postgres!, services.GetRequiredService<ILoggerFactory>().CreateLogger<PostgresOrderStore>()) { Time = time });
        return migrating;
    }
}
