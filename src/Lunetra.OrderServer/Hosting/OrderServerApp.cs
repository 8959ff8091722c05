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
    /// The host's builder with the settings' sources and logging, before anything is made on disk.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] args) => EmbeddedMode.AskedFor(args)
        ? CreateEmbeddedBuilder(args)
        : Configure(WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory }), args);

    /// <summary>
    /// The same for the server the desktop program starts for itself, which listens on one loopback http address only:
    /// the slim builder leaves out what such a server never uses (IIS, HTTP/3 over QUIC, host filtering), code it would
    /// otherwise load at every window's start. An https endpoint named in the settings still works. Its
    /// settings are read once, as the program reads its own, so no thread watches the settings file.
    /// </summary>
    private static WebApplicationBuilder CreateEmbeddedBuilder(string[] args)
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
        var options = ServerOptions.Load(builder.Configuration);
        EmbeddedMode.Apply(builder, options);
        var time = ServerTime.Use(builder.Services);
        var settings = ServerSettings.From(options);
        PrivateFile.CreateDirectory(settings.DataDir);
        if (!settings.PicturesInDatabase)
        {
            Directory.CreateDirectory(settings.PicturesDir);
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = CommandEndpoint.MaxBodyBytes;
        });
        var connections = builder.AddConnectionLimits(options.Limits, settings.Postgres);
        var sink = builder.AddMailSink(options.MailSink, settings.DataDir);
        var (owner, created) = OwnerSecrets.LoadOrCreate(settings.DataDir, settings.OwnerName, settings.OwnerCode, settings.ServerKey, sink, time);
        var migrating = builder.AddOrderStore(settings, time, cancellationToken);
        // Kestrel, the mail sink and the mail queues start side by side.
        builder.Services.Configure<HostOptions>(host => host.ServicesStartConcurrently = true);
        builder.AddCommands(owner, options, time);
        builder.AddCatalogueKeeping(settings, options.Catalogue);
        builder.AddDemoData();
        var proxies = builder.AddTrustedProxies(options.Proxy);
        builder.AddMailOutbox(options.Smtp, options.Outbox, sink);
        builder.AddRefillReminders(options.Reminders);
        builder.AddOrderAlerts(options.Alerts, options.Owner.Email);

        var app = builder.Build();
        var store = app.Services.GetRequiredService<IOrderStore>();
        try
        {
            await (migrating ?? store.MigrateAsync(cancellationToken)).ConfigureAwait(false);
            await app.SeedDemoAsync(store, settings, cancellationToken).ConfigureAwait(false);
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
        app.UseTrustedProxies(proxies);
        app.MapHealth();
        app.MapCommands();
        app.MapPictureUpload();
        app.MapCatalogueSheets();
        app.MapCataloguePictures(settings);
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Text}")]
    private static partial void LogConnectionsLowered(ILogger log, string text);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Sahip olmak için uygulamada kayıt olun: ad soyad \"{Name}\", telefon \"{Code}\" (kayıt: {File}).")]
    private static partial void LogOwner(ILogger log, string name, string code, string file);
}
