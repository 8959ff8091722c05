/*
 * Runs a scripted SMTP server on the loopback address and records what a client sends, marking
 * lines that arrived inside TLS. The constructor starts listening and the accept loop, which
 * serves one connection at a time through SessionAsync. A test connects to Port, may wait for
 * SessionEnded and then inspects Lines. Disposal stops the loop first and releases the certificate
 * last, as a running session may still need it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Lunetra.Window.Tests.Desktop.Mail;

// A tiny scripted SMTP server that records every command line it receives, so a test can see what a
// client sent before, during and after STARTTLS. It tempts the client by offering AUTH in the clear.
internal sealed class FakeSmtpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly string _rcptReply;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;

    /// <summary>
    /// Without a certificate, STARTTLS is neither offered nor accepted. The server takes ownership
    /// of the certificate and disposes it. A different rcptReply lets a test have the recipient
    /// refused. Listening starts before the loop, so Port is valid as soon as the constructor
    /// returns.
    /// </summary>
    public FakeSmtpServer(X509Certificate2? tlsCertificate, string rcptReply = "250 OK")
    {
        _certificate = tlsCertificate;
        _rcptReply = rcptReply;
        _listener.Start();
        _serving = ServeAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    // Lines in arrival order; those read inside TLS start with "[tls] ".
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Completed when the first session ends, whether normally or broken; later sessions leave it
    /// as it is.
    /// </summary>
    public TaskCompletionSource SessionEnded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Makes a self-signed certificate valid for both the given name and the loopback IP, so a
    /// client may connect by either. Its start lies one day back to tolerate clock differences.
    /// </summary>
    public static X509Certificate2 MakeCertificate(string commonName = "localhost")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(commonName);
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Exporting and loading again gives a certificate with its own copy of the private key,
        // which outlives the key and certificate disposed here.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12, "x"), "x");
    }

    private async Task ServeAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                try
                {
                    // A client that rejects the certificate or drops the connection ends only its
                    // own session. The failure is queued as a line, so a test can see it, and the
                    // loop accepts the next client.
                    await SessionAsync(client.GetStream());
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
                {
                    Lines.Enqueue("(session broken: " + e.GetType().Name + ")");
                }
                SessionEnded.TrySetResult();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task SessionAsync(Stream plain)
    {
        Stream stream = plain;
        var secure = false;
        await WriteAsync(stream, "220 fake ESMTP");
        while (true)
        {
            var line = await ReadLineAsync(stream);
            if (line is null)
            {
                return;
            }
            Lines.Enqueue((secure ? "[tls] " : "") + line);
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    // STARTTLS is left out once TLS is active, so the EHLO sent after the
                    // handshake gets a list without it.
                    var starttls = _certificate is not null && !secure ? "250-STARTTLS\r\n" : "";
                    await WriteAsync(stream, "250-fake\r\n" + starttls + "250-AUTH PLAIN LOGIN\r\n250 8BITMIME");
                    break;
                // The reply must go out in the clear before the handshake, because the client
                // starts TLS only after reading it. From then on, reads and writes use the TLS
                // stream and lines get the "[tls] " mark. When the guard fails, the command falls
                // through to the default reply, "502 no".
                case "STARTTLS" when _certificate is not null && !secure:
                    await WriteAsync(stream, "220 go ahead");
                    var tls = new SslStream(plain, leaveInnerStreamOpen: false);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                    secure = true;
                    break;
                case "AUTH" when line.StartsWith("AUTH LOGIN", StringComparison.OrdinalIgnoreCase):
                    await WriteAsync(stream, "334 VXNlcm5hbWU6");
                    // The client's two answers are not commands, so they are read here and queued
                    // with the same mark, which shows whether credentials travelled in the clear.
                    Lines.Enqueue((secure ? "[tls] " : "") + await ReadLineAsync(stream));
                    await WriteAsync(stream, "334 UGFzc3dvcmQ6");
                    Lines.Enqueue((secure ? "[tls] " : "") + await ReadLineAsync(stream));
                    await WriteAsync(stream, "235 ok");
                    break;
                case "AUTH":
                    await WriteAsync(stream, "235 ok");
                    break;
                case "MAIL":
                    await WriteAsync(stream, "250 OK");
                    break;
                case "RCPT":
                    await WriteAsync(stream, _rcptReply);
                    break;
                case "DATA":
                    await WriteAsync(stream, "354 go");
                    string? data;
                    // The message is read up to the line with a single dot, or to the end of the
                    // stream, and its lines are not queued.
                    while ((data = await ReadLineAsync(stream)) is not null && data != ".")
                    {
                    }
                    await WriteAsync(stream, "250 queued");
                    break;
                case "QUIT":
                    await WriteAsync(stream, "221 bye");
                    return;
                default:
                    await WriteAsync(stream, verb is "RSET" or "NOOP" ? "250 OK" : "502 no");
                    break;
            }
        }
    }

    private static async Task WriteAsync(Stream stream, string reply)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply + "\r\n"));
        await stream.FlushAsync();
    }

    // Byte by byte, so nothing sent after STARTTLS is swallowed by a reader's buffer.
    private static async Task<string?> ReadLineAsync(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Zero bytes means the client closed the connection. Text received without a line end
            // is still returned; null comes only when nothing was pending.
            if (await stream.ReadAsync(one) == 0)
            {
                return bytes.Count == 0 ? null : Encoding.UTF8.GetString(bytes.ToArray());
            }
            if (one[0] == '\n')
            {
                return Encoding.UTF8.GetString(bytes.ToArray()).TrimEnd('\r');
            }
            bytes.Add(one[0]);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The token ends a pending accept, but reads inside a session do not watch it, so the wait
        // below is limited to ten seconds.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _serving.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or TimeoutException)
        {
        }
        _certificate?.Dispose();
        _stop.Dispose();
    }
}
