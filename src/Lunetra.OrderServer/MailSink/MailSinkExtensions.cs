/*
 * Wires the development mail sink into the web application in two steps. AddMailSink settles the
 * port, loads or makes the account and registers the store, the server and its hosted service. It
 * also returns the account, so settings can be made from it before anything listens.
 * MapMailSinkPage runs on the built application and adds the page that shows the stored mail.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.MailSink;

public static class MailSinkExtensions
{
    // Makes account, password and certificate on first start inside dataDir; registers the SMTP sink as a hosted
    // service. Null when disabled.
    public static MailSinkAccount? AddMailSink(this WebApplicationBuilder builder, MailSinkSettings settings, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        if (!settings.Enabled)
        {
            return null;
        }
        var port = settings.Port;
        if (port == 0)
        {
            // The app's settings are made from the returned account before the sink starts.
            port = FreeLoopbackPort();
        }

        var options = new MailSinkOptions(dataDir, port);
        var notes = new MailSinkStartupNotes();
        var time = Hosting.ServerTime.Use(builder.Services);
        // A first start's key is made on a pool thread, and MailSinkServer.StartAsync waits for
        // it. Warnings go to the notes until the server's constructor puts a logger in their
        // place.
        var credentials = MailSinkCredentials.LoadOrCreate(options.Folder, notes.Add, time, certificateLater: true);
        var account = new MailSinkAccount(IPAddress.Loopback.ToString(), port, credentials.User, credentials.Password, credentials.CertificatePath);

        builder.Services.AddSingleton(notes);
        builder.Services.AddSingleton(account);
        builder.Services.AddSingleton(sp => new MailSinkStore(options.InboxFolder, sp.GetRequiredService<ILogger<MailSinkStore>>()));
        builder.Services.AddSingleton(sp => new MailSinkServer(options, credentials, sp.GetRequiredService<MailSinkStore>(), sp.GetRequiredService<ILoggerFactory>())
        {
            Time = time,
        });
        builder.Services.AddHostedService<MailSinkHostedService>();
        return account;
    }

    // GET /dev/mail (loopback only): the stored messages, newest first.
    public static WebApplication MapMailSinkPage(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // AddMailSink registers no store when the sink is disabled, so the route is then left out.
        if (app.Services.GetService<MailSinkStore>() is not null)
        {
            app.MapGet("/dev/mail", MailSinkPage.Handle);
        }
        return app;
    }

    /// <summary>
    /// Binding port 0 makes the system pick a free port. The probe is closed on return, which
    /// leaves the number for the sink to bind.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
