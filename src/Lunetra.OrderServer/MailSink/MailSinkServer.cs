/*
 * Runs an SMTP listener on the loopback address that takes mail from one account and keeps it in a
 * MailSinkStore. StartAsync waits for the credentials, gives the SMTP library its helper services
 * and returns when the port is bound. In a session the library asks Authenticator about the login
 * and SenderFilter about the sender, then passes the message to StoreAdapter, whose reply tells
 * the client whether it was kept. StopAsync ends the listener and allows a later start, while
 * DisposeAsync also releases the certificate.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Mail;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;
using SmtpHost = SmtpServer.SmtpServer;
using SmtpServices = SmtpServer.ComponentModel.ServiceProvider;

namespace Lunetra.OrderServer.MailSink;

// Port 0 asks the system for a free port; the bound one is in MailSinkServer.Port once started.
public sealed record MailSinkOptions(string DataDir, int Port = MailSinkOptions.DefaultPort)
{
    public const int DefaultPort = LocalServer.DefaultMailSinkPort;

    /// <summary>
    /// Holds the account, key and certificate files, with the inbox beneath: a DataDir of "data"
    /// gives "data/mailsink" and "data/mailsink/inbox".
    /// </summary>
    public string Folder => Path.Combine(DataDir, "mailsink");

    public string InboxFolder => Path.Combine(Folder, "inbox");
}

// The development SMTP sink: loopback only, STARTTLS, AUTH only inside TLS, one account.
public sealed class MailSinkServer : IAsyncDisposable
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, or 1 MiB; StartAsync passes it to the library as a strict
    /// limit.
    /// </summary>
    internal const int MaxMessageBytes = 1 << 20;

    private static readonly TimeSpan GracefulStop = TimeSpan.FromSeconds(2);

    private readonly MailSinkOptions _options;
    private readonly MailSinkCredentials _credentials;
    private readonly ILogger _logger;
    /// <summary>
    /// StartAsync sets these three fields and StopAsync clears them together. A non-null _running
    /// is what marks the sink as started.
    /// </summary>
    private CancellationTokenSource? _stopping;
    private SmtpHost? _server;
    private Task? _running;

    // Makes the account, password and certificate on first start.
    public MailSinkServer(MailSinkOptions options, ILoggerFactory? loggers = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        loggers ??= NullLoggerFactory.Instance;
        _options = options;
        _logger = loggers.CreateLogger<MailSinkServer>();
        var logger = _logger;
        // Without certificateLater, a first start's certificate is made on this thread, so the
        // constructor returns only when the files exist.
        _credentials = MailSinkCredentials.LoadOrCreate(options.Folder, note => logger.LogWarning("{Note}", note));
        Store = new MailSinkStore(options.InboxFolder, loggers.CreateLogger<MailSinkStore>());
    }

    /// <summary>
    /// Used when the credentials were loaded earlier and their certificate may still be in the
    /// making; the store is shared with the container.
    /// </summary>
    internal MailSinkServer(MailSinkOptions options, MailSinkCredentials credentials, MailSinkStore store, ILoggerFactory loggers)
    {
        _options = options;
        _credentials = credentials;
        _logger = loggers.CreateLogger<MailSinkServer>();
        var logger = _logger;
        // The builder's notes are logged at start; a certificate replaced at a later first session is logged here.
        credentials.Warn = note => logger.LogWarning("{Note}", note);
        Store = store;
    }

    public MailSinkStore Store { get; }

    // The clock that stamps each stored message.
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Stays 0 until a start succeeds, and Account then reports the configured port instead.
    /// Stopping does not reset it.
    /// </summary>
    public int Port { get; private set; }

    // What a client needs to submit to this sink; the port is known only after start when 0 was asked for.
    public MailSinkAccount Account => new(IPAddress.Loopback.ToString(), Port == 0 ? _options.Port : Port, _credentials.User, _credentials.Password, _credentials.CertificatePath);

    // Returns once the port is bound. Throws SocketException when it cannot be (for instance already in use).
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_running is not null)
        {
            throw new InvalidOperationException("The mail sink is already running.");
        }

        // If making the certificate failed, its exception surfaces here, before anything listens.
        // A stored pair is not read yet, as Ready is then already complete.
        await _credentials.Ready.ConfigureAwait(false);
        // IsSecure(false) means a connection opens in plain text and is upgraded with STARTTLS,
        // which is how ServerMail connects.
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .MaxMessageSize(MaxMessageBytes, MaxMessageSizeHandling.Strict)
            .MaxAuthenticationAttempts(3)
            .Endpoint(e => e
                .Endpoint(new IPEndPoint(IPAddress.Loopback, _options.Port))
                .IsSecure(false)
                .Certificate(new FirstUseCertificate(_credentials))
                .SupportedSslProtocols(SslProtocols.Tls12 | SslProtocols.Tls13)
                .AllowUnsecureAuthentication(false)
                .AuthenticationRequired(true)
                .SessionTimeout(TimeSpan.FromMinutes(2)))
            .Build();

        // Carries the bound port out of the listener's event. Continuations run asynchronously so
        // that the rest of StartAsync does not run inside that event handler.
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listeners = new EndpointListenerFactory();
        // The event gives the real endpoint: if 0 was configured and the system chose 50123, Port
        // becomes 50123.
        listeners.EndpointStarted += (_, e) => bound.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);

        var services = new SmtpServices();
        services.Add(listeners);
        services.Add(new Authenticator(_credentials, _logger));
        services.Add(new SenderFilter(_credentials));
        services.Add(new StoreAdapter(Store, _logger, Time));

        // The server's lifetime has its own token. The caller's token limits just the wait for the
        // port, so cancelling it later does not stop a running sink.
        _stopping = new CancellationTokenSource();
        _server = new SmtpHost(options, services);
        _server.SessionFaulted += (_, e) => _logger.LogInformation("Mail sink session ended with a fault: {Reason}", e.Exception.Message);
        _running = _server.StartAsync(_stopping.Token);

        // Whichever comes first decides: the port is bound, or the server task ends because it
        // could not listen.
        var first = await Task.WhenAny(bound.Task, _running).WaitAsync(cancellationToken).ConfigureAwait(false);
        if (first != bound.Task)
        {
            // Cleared before the await, which rethrows the bind error, so a failed start can be
            // tried again and StopAsync has nothing to do.
            var failed = _running;
            _running = null;
            await failed.ConfigureAwait(false);
            // Reached when the server ended without an error and without binding; callers still
            // get the SocketException they handle.
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        Port = await bound.Task.ConfigureAwait(false);
        _logger.LogInformation("Mail sink listening on 127.0.0.1:{Port} (STARTTLS, account {User}, certificate {Certificate})", Port, _credentials.User, _credentials.CertificatePath);
    }

    // Lets open sessions finish for a moment, then cuts them off.
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Makes stopping harmless before a start, after a failed one or a second time, as when
        // DisposeAsync follows the host's own stop.
        if (_server is null || _running is null || _stopping is null)
        {
            return;
        }
        _server.Shutdown();
        try
        {
            // Waits two seconds at most, or less if the caller cancels. Both cases fall through to
            // the hard stop below.
            await _server.ShutdownTask.WaitAsync(GracefulStop, cancellationToken).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
        catch (OperationCanceledException)
        {
        }
        // The await that follows has no time limit of its own, so the token must be cancelled
        // first to end whatever still runs.
        await _stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await _running.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _running = null;
        _server = null;
        _stopping.Dispose();
        _stopping = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        try
        {
            // A certificate still being made on a pool thread could otherwise appear after the
            // check below and stay undisposed.
            await _credentials.Ready.ConfigureAwait(false);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // A certificate that could not be made has nothing to let go.
        }
        // Reading Certificate would load or make one just to dispose of it, so this asks first
        // whether it exists.
        if (_credentials.CertificateLoaded)
        {
            _credentials.Certificate.Dispose();
        }
    }

    // The stored certificate is read when a client first asks for TLS, not when the sink starts.
    private sealed class FirstUseCertificate(MailSinkCredentials credentials) : ICertificateFactory
    {
        /// <summary>
        /// The first call may read or renew the stored pair. Later sessions share that same
        /// instance, so it must not be disposed while the sink runs.
        /// </summary>
        public System.Security.Cryptography.X509Certificates.X509Certificate GetServerCertificate(ISessionContext sessionContext) => credentials.Certificate;
    }

    private sealed class Authenticator(MailSinkCredentials credentials, ILogger logger) : UserAuthenticator
    {
        public override Task<bool> AuthenticateAsync(ISessionContext context, string user, string password, CancellationToken cancellationToken)
        {
            // The user name is compared without regard to case, the password exactly; for the
            // default account "Lunetra@Localhost" passes as the user.
            var ok = credentials.Matches(user, password);
            if (!ok)
            {
                logger.LogWarning("Mail sink refused a login (wrong account or password)");
            }
            return Task.FromResult(ok);
        }
    }

    // A submission server sends only as its own account.
    private sealed class SenderFilter(MailSinkCredentials credentials) : MailboxFilter
    {
        /// <summary>
        /// Compares the envelope sender, not the From header, with the account's user name.
        /// Recipients and size are not checked here.
        /// </summary>
        public override Task<bool> CanAcceptFromAsync(ISessionContext context, IMailbox from, int size, CancellationToken cancellationToken)
        {
            return Task.FromResult(string.Equals(from.AsAddress(), credentials.User, StringComparison.OrdinalIgnoreCase));
        }
    }

    private sealed class StoreAdapter(MailSinkStore store, ILogger logger, TimeProvider time) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            StoredMail stored;
            try
            {
                // The library's buffer may be in several segments, so it is copied into one array.
                // Envelope addresses go along because the headers need not name each recipient, as
                // with a blind copy.
                stored = store.Save(buffer.ToArray(), transaction.From.AsAddress(), transaction.To.Select(t => t.AsAddress()).ToArray(), time.GetUtcNow());
            }
            catch (FormatException e)
            {
                logger.LogWarning("Mail sink refused a message it cannot read: {Reason}", e.Message);
                // A permanent failure reply: sending the same bytes again would not make them
                // readable.
                return Task.FromResult(new SmtpResponse(SmtpReplyCode.TransactionFailed, "message cannot be parsed"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.LogError("Mail sink cannot keep a message: {Reason}", e.Message);
                // A temporary failure reply, unlike the one above, so a client may try again once
                // the folder can be written.
                return Task.FromResult(new SmtpResponse(SmtpReplyCode.InsufficientStorage, "message cannot be stored now"));
            }

            // A development sink: the person trying the app reads the code here or on /dev/mail.
            logger.LogInformation("Mail to {To}: {Subject}\n{Body}", string.Join(", ", stored.To), stored.Subject, stored.TextBody);
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
