using System.Data.Common;
using Lunetra.Files;
using Lunetra.OrderServer.AdReports;
using Lunetra.OrderServer.Alerts;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Demo;
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Pictures;
using Lunetra.OrderServer.Refills;
using Lunetra.OrderServer.Security;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;

namespace Lunetra.OrderServer.Hosting;

public sealed record OrderServerHost(WebApplication App, ServerSettings Settings, OwnerSecrets Owner, bool OwnerCreated);

// Builds the whole server; the standalone program and the embedded start share it.
public static partial class OrderServerApp
{
    /// <summary>The loopback port the app expects the server on unless told otherwise.</summary>
    public const int DefaultPort = ServerAddress.DefaultPort;

    public static string DefaultUrl { get; } = "http://127.0.0.1:" + DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Task<OrderServerHost> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null,
        CancellationToken cancellationToken = default) =>
        CreateAsync(CreateBuilder(args), configure, cancellationToken);

    /// <summary>
    /// The host's builder with the settings' sources and logging, before anything is made on disk: the embedded
    /// start makes it while the program still reads its own settings.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] args) => EmbeddedMode.AskedFor(args)
        ? CreateEmbeddedBuilder(args)
        : Configure(WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory }), args);

    /// <summary>
    /// The same for the server inside the desktop program, which listens on one loopback http address only: the slim
    /// builder leaves out what such a server never uses (IIS, HTTP/3 over QUIC, host filtering), code that would
    /// otherwise be loaded into the window's process. An https endpoint named in the settings still works. Its
    /// settings are read once, as the program reads its own, so no thread watches the settings file.
    /// </summary>
    public static WebApplicationBuilder CreateEmbeddedBuilder(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [.. args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelHttpsConfiguration();
        return Configure(builder, args);
    }

    private static WebApplicationBuilder Configure(WebApplicationBuilder builder, string[] args)
    {
        builder.Configuration.AddEnvironmentVariables("LUNETRA__");
        // The short flags (--data-dir, --postgres) and the rest, read the way the program's --help lists them.
        var line = ServerCommandLine.Read(args, out var lineError)
            ?? throw new ArgumentException(lineError, nameof(args));
        builder.Configuration.AddCommandLine(line.Rest);
        builder.Configuration.AddInMemoryCollection(line.Flags);
        // One line per request is ours; the framework's own request lines would double it.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // With this category on at any level the host opens a log scope and an activity for every request, which
        // costs a 304 a fifth of its time; it logs nothing else that the server does not say itself. A setting
        // that asks for the host's request lines still gets them.
        if (builder.Configuration["Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics"] is null)
        {
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        }
        // A start that fails is said in one line by the program; the host's own error line would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        return builder;
    }

    /// <summary>Builds the whole server from a builder of <see cref="CreateBuilder"/>, used once.</summary>
    public static async Task<OrderServerHost> CreateAsync(WebApplicationBuilder builder, Action<WebApplicationBuilder>? configure = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(builder);
        configure?.Invoke(builder);
        EmbeddedMode.Apply(builder);
        var time = ServerTime.Use(builder.Services);

        var settings = ServerSettings.From(builder.Configuration);
        PrivateFile.CreateDirectory(settings.DataDir);
        if (!settings.PicturesInDatabase)
        {
            Directory.CreateDirectory(settings.PicturesDir);
        }

        var connections = ConnectionLimits.From(builder.Configuration, settings.Postgres, DescriptorLimit.Current());
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = CommandEndpoint.MaxBodyBytes;
            connections.Apply(kestrel);
        });
        builder.Services.AddSingleton(connections);
        builder.Services.AddSingleton<RefusedConnectionLog>();
        builder.Services.AddHostedService(services => services.GetRequiredService<RefusedConnectionLog>());
        builder.Logging.AddFilter(RefusedConnectionLog.KestrelCategory, LogLevel.Error);

        var smtp = builder.AddMailSink(settings.DataDir);
        var (owner, created) = OwnerSecrets.LoadOrCreate(settings.DataDir, settings.OwnerName, settings.OwnerCode, settings.ServerKey, smtp, time);

        // The SQLite file is opened and migrated while the host is built, rather than after.
        var sqlite = settings.Postgres is null ? new SqliteOrderStore(settings.SqlitePath) { Time = time } : null;
        var migrating = sqlite is null ? null : Task.Run(() => sqlite.MigrateAsync(cancellationToken), cancellationToken);
        builder.Services.AddSingleton<IOrderStore>(services => (IOrderStore?)sqlite
            ?? new PostgresOrderStore(settings.Postgres!, services.GetRequiredService<ILoggerFactory>().CreateLogger<PostgresOrderStore>()) { Time = time });
        // Kestrel, the mail sink and the mail queues start side by side.
        builder.Services.Configure<HostOptions>(host => host.ServicesStartConcurrently = true);
        builder.Services.AddSingleton<CatalogueLists>();
        builder.Services.AddSingleton<AnswerCounts>();
        builder.Services.AddHostedService(services => services.GetRequiredService<AnswerCounts>());
        builder.AddCatalogueKeeping(settings);
        builder.Services.AddSingleton<DemoPictureDrawing>();
        builder.Services.AddSingleton(new OwnerKey(owner.ServerKey));
        builder.Services.AddSingleton(services => new ClientRateLimits(builder.Configuration, time, services.GetRequiredService<ILogger<ClientRateLimits>>()));
        var proxies = TrustedProxies.From(builder.Configuration);
        if (proxies is not null)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(proxies.Apply);
        }
        builder.AddMailOutbox(smtp);
        builder.AddRefillReminders();
        var alerts = builder.Configuration.GetSection(AlertOptions.Section).Get<AlertOptions>() ?? new AlertOptions();
        alerts.Validate();
        builder.Services.AddSingleton(alerts);
        builder.Services.AddSingleton<OrderWaiters>();
        builder.Services.AddSingleton(CargoSettings.From(builder.Configuration));
        builder.Services.AddSingleton(services => new OwnerOrderMail(builder.Configuration["Owner:Email"], services.GetRequiredService<MailOutbox>(),
            services.GetRequiredService<ILogger<OwnerOrderMail>>(), services.GetRequiredService<IOrderStore>()));

        var app = builder.Build();
        // Made now, so that a malformed limit stops the start rather than the first registration.
        app.Services.GetRequiredService<ClientRateLimits>();
        var store = app.Services.GetRequiredService<IOrderStore>();
        try
        {
            await (migrating ?? store.MigrateAsync(cancellationToken)).ConfigureAwait(false);
            await SeedAsync(store, settings, app.Services.GetRequiredService<DemoPictureDrawing>(), app.Logger, cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new ServerStartException(StartFailures.Database(settings, e), e);
        }
        // Read and compressed while the server starts listening, so the first list request does not wait for the
        // codecs; a build that fails is simply made again by that request.
        _ = app.Services.GetRequiredService<CatalogueLists>().GetAsync();

        app.UsePlainFailures();
        if (proxies is not null)
        {
            // Behind the named proxies the client address (for the rate limits and the log) is the forwarded one.
            app.UseForwardedHeaders();
        }

        app.MapHealth();
        app.MapCommands();
        app.MapPictureUpload();
        app.MapCatalogueSheets();
        if (settings.PicturesInDatabase && store is IPictureStore pictures)
        {
            app.MapDatabasePictures(pictures, new PictureCache(settings.PictureCacheBytes, store));
            LogPictures(app.Logger, "the database (every server on it serves them)");
        }
        else
        {
            app.MapPictures(settings.PicturesDir);
            // Several servers on one PostgreSQL database must share this folder; said at start, since nothing else tells.
            LogPictures(app.Logger, settings.Postgres is null ? "the folder " + settings.PicturesDir
                : "the folder " + settings.PicturesDir + " (every server on this database must serve the same folder)");
        }

        app.MapAdReports();
        app.MapMailSinkPage();

        if (connections.Lowered is { } lowered)
        {
            LogConnectionsLowered(app.Logger, lowered);
        }

        if (created)
        {
            LogOwner(app.Logger, owner.OwnerName, owner.OwnerCode, OwnerSecrets.PathIn(settings.DataDir));
        }

        return new OrderServerHost(app, settings, owner, created);
    }

    // Marks demo pictures still to be drawn, so that a server stopped before its drawing ended finishes it at its
    // next start (the catalogue is stored by then and is not made again).
    private const string PicturesPendingFile = ".demo-pictures-pending";

    private static async Task SeedAsync(IOrderStore store, ServerSettings settings, DemoPictureDrawing drawing, ILogger log,
        CancellationToken cancellationToken)
    {
        if (!settings.DemoData)
        {
            return;
        }

        if (settings.PicturesInDatabase && store is IPictureStore pictures)
        {
            // Drawn before the catalogue is stored and stored in its transaction, so every server finds them.
            if (await store.IsCatalogueEmptyAsync(cancellationToken).ConfigureAwait(false))
            {
                var demo = DemoCatalogue.Build();
                var drawn = settings.DemoPictures ? DemoPictures.DrawInMemory(demo, cancellationToken) : [];
                await pictures.ReplaceCatalogueAsync(demo, drawn, cancellationToken).ConfigureAwait(false);
                LogDemo(log, demo.Products.Count, demo.Campaigns.Count, demo.Ads.Count);
            }

            return;
        }

        var pending = Path.Combine(settings.PicturesDir, PicturesPendingFile);
        if (!await store.IsCatalogueEmptyAsync(cancellationToken).ConfigureAwait(false))
        {
            if (settings.DemoPictures && File.Exists(pending))
            {
                DrawDemoPictures(drawing, await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false), settings.PicturesDir, pending);
            }
            return;
        }

        var catalogue = DemoCatalogue.Build();
        if (settings.DemoPictures)
        {
            // Drawn beside the first answers rather than before them; a picture asked for before it is drawn waits.
            PrivateFile.WriteAllBytes(pending, []);
            DrawDemoPictures(drawing, catalogue, settings.PicturesDir, pending);
        }

        await store.ReplaceCatalogueAsync(catalogue, cancellationToken).ConfigureAwait(false);
        LogDemo(log, catalogue.Products.Count, catalogue.Campaigns.Count, catalogue.Ads.Count);
    }

    private static void DrawDemoPictures(DemoPictureDrawing drawing, Catalogue catalogue, string picturesDir, string pending) =>
        drawing.Start(stop =>
        {
            DemoPictures.DrawAll(catalogue, picturesDir, stop);
            File.Delete(pending);
        });

    [LoggerMessage(Level = LogLevel.Information, Message = "Pictures are served from {Where}")]
    private static partial void LogPictures(ILogger log, string where);

    [LoggerMessage(Level = LogLevel.Information, Message = "Demo catalogue stored: {Products} products, {Campaigns} campaigns, {Ads} ads")]
    private static partial void LogDemo(ILogger log, int products, int campaigns, int ads);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Text}")]
    private static partial void LogConnectionsLowered(ILogger log, string text);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Sahip olmak için uygulamada kayıt olun: ad soyad \"{Name}\", telefon \"{Code}\" (kayıt: {File}).")]
    private static partial void LogOwner(ILogger log, string name, string code, string file);
}
