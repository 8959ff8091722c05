/*
 * Connects over TCP to a mail server on the loopback address, checks its 220 greeting, then lets a
 * test send commands or raw bytes and read the coded replies. Everything passes through the
 * _stream field, which StartTlsAsync swaps for an encrypted stream, so later calls need no change.
 * Replies are matched to commands by order alone, so calls must follow one another.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Lunetra.OrderServer.Tests.MailSink;

// Speaks SMTP line by line, so a test can send what a well-behaved client never would.
internal sealed class RawSmtpClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TcpClient _tcp;
    private Stream _stream;

    private RawSmtpClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static async Task<RawSmtpClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port).WaitAsync(Patience);
        var client = new RawSmtpClient(tcp);
        var greeting = await client.ReadReplyAsync();
        Assert.Equal(220, greeting.Code);
        return client;
    }

    /// <summary>
    /// Builds the AUTH PLAIN answer with an empty first part: user "a" and password "b" give
    /// "AGEAYg==".
    /// </summary>
    public static string Plain(string user, string password) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("\0" + user + "\0" + password));

    public async Task<(int Code, string Text)> CommandAsync(string line)
    {
        await WriteAsync(Encoding.UTF8.GetBytes(line + "\r\n"));
        return await ReadReplyAsync();
    }

    /// <summary>
    /// Adds no line ending and reads no reply; a caller who expects one calls ReadReplyAsync next.
    /// </summary>
    public async Task WriteAsync(byte[] bytes)
    {
        await _stream.WriteAsync(bytes).AsTask().WaitAsync(Patience);
        await _stream.FlushAsync();
    }

    // The trusted file is read during the handshake, as the app's clients do: the sink may replace it right then.
    public async Task StartTlsAsync(string trustedPath)
    {
        Assert.Equal(220, (await CommandAsync("STARTTLS")).Code);
        var tls = new SslStream(_stream, leaveInnerStreamOpen: false, (_, certificate, _, _) =>
        {
            using var trusted = X509CertificateLoader.LoadCertificateFromFile(trustedPath);
            // The raw bytes alone decide, so a self-signed certificate passes when it equals the
            // one in the file.
            return certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(trusted.RawData);
        });
        await tls.AuthenticateAsClientAsync("localhost").WaitAsync(Patience);
        _stream = tls;
    }

    public async Task<(int Code, string Text)> ReadReplyAsync()
    {
        var text = new StringBuilder();
        while (true)
        {
            var line = await ReadLineAsync().WaitAsync(Patience) ?? throw new IOException("connection closed");
            text.Append(line).Append('\n');
            // "250-SIZE" announces another line, while "250 OK" or a bare "250" ends the reply.
            if (line.Length < 4 || line[3] != '-')
            {
                return (int.Parse(line.AsSpan(0, 3), System.Globalization.CultureInfo.InvariantCulture), text.ToString());
            }
        }
    }

    private async Task<string?> ReadLineAsync()
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading single bytes takes nothing beyond the line feed, so the TLS handshake finds
            // its first byte still in the stream.
            if (await _stream.ReadAsync(one) == 0)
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
        await _stream.DisposeAsync();
        _tcp.Dispose();
    }
}
