/*
 * Checks the mail sink over real sockets and files: its account and certificate, the SMTP session
 * before and after STARTTLS, the stored messages and the /dev/mail page. The SMTP tests run a
 * MailSinkServer on a free port and speak to it through RawSmtpClient, often after LoggedInAsync
 * has done the TLS and login steps. The page and hosting tests build a web application with
 * AddMailSink instead. What outlives a sink is kept in files below _dir, so a second server on the
 * same options acts as a restart.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.MailSink;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.MailSink;

public sealed class MailSinkTests : IDisposable
{
    /// <summary>
    /// Limit for waits that could otherwise hang the run, such as stopping the host with a session
    /// open.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("lunetra-sink-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static X509Certificate2 Certificate(MailSinkAccount account) => X509CertificateLoader.LoadCertificateFromFile(account.CertificatePath);

    /// <summary>
    /// Brings a new connection to the point where mail can be sent; the caller owns the client and
    /// disposes it. EHLO is repeated because STARTTLS resets the session and AUTH is offered only
    /// inside TLS.
    /// </summary>
    private static async Task<RawSmtpClient> LoggedInAsync(MailSinkServer sink)
    {
        var smtp = await RawSmtpClient.ConnectAsync(sink.Port);
        await smtp.CommandAsync("EHLO test");
        await smtp.StartTlsAsync(sink.Account.CertificatePath);
        await smtp.CommandAsync("EHLO test");
        Assert.Equal(235, (await smtp.CommandAsync("AUTH PLAIN " + RawSmtpClient.Plain(sink.Account.User, sink.Account.Password))).Code);
        return smtp;
    }

    [Fact]
    public async Task First_start_makes_a_private_account_and_certificate_that_later_starts_keep()
    {
        MailSinkAccount first;
        // The sink is never started here: building it is enough to create or load the account, and
        // the value read is kept after it is disposed.
        await using (var sink = new MailSinkServer(new MailSinkOptions(_dir, 0)))
        {
            first = sink.Account;
        }
        await using var again = new MailSinkServer(new MailSinkOptions(_dir, 0));
        // A different folder must give a different password, which shows that it is generated for
        // each folder and not built in.
        await using var elsewhere = new MailSinkServer(new MailSinkOptions(Path.Combine(_dir, "other"), 0));

        Assert.Equal(first.User, again.Account.User);
        Assert.Equal(first.Password, again.Account.Password);
        Assert.NotEqual(first.Password, elsewhere.Account.Password);
        Assert.True(first.Password.Length >= 24);
        using var certificate = Certificate(first);
        using var reloaded = Certificate(again.Account);
        // Comparing the encoded bytes shows that the very same certificate was loaded, not a new
        // one with the same name.
        Assert.Equal(certificate.RawData, reloaded.RawData);
        Assert.Contains("localhost", certificate.GetNameInfo(X509NameType.DnsName, false), StringComparison.Ordinal);

        var crt = await File.ReadAllTextAsync(first.CertificatePath);
        Assert.Contains("BEGIN CERTIFICATE", crt, StringComparison.Ordinal);
        // Clients are given this file in order to trust the sink, so the private key must stay in
        // its own file.
        Assert.DoesNotContain("PRIVATE KEY", crt, StringComparison.Ordinal);
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the folder
        // must be 0700 and both secret files 0600, open to their owner only.
        if (!OperatingSystem.IsWindows())
        {
            var folder = Path.GetDirectoryName(first.CertificatePath)!;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var secret in new[] { "account.json", "tls-key.pem" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, secret)));
            }
        }
    }

    [Fact]
    public async Task A_certificate_with_an_rsa_key_made_by_an_earlier_version_is_kept_and_serves_starttls()
    {
        var options = new MailSinkOptions(_dir, 0);
        // Built and disposed at once, only to create the folder and a valid account; the key and
        // certificate are then overwritten below.
        await using (new MailSinkServer(options))
        {
        }
        using (var rsa = System.Security.Cryptography.RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=localhost", rsa, System.Security.Cryptography.HashAlgorithmName.SHA256,
                System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            using var old = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(5));
            // Key and certificate are replaced together so that they still match; the pair differs
            // from the stored one only in being RSA and made outside the sink.
            await File.WriteAllTextAsync(Path.Combine(options.Folder, "tls-key.pem"), rsa.ExportPkcs8PrivateKeyPem());
            await File.WriteAllTextAsync(Path.Combine(options.Folder, MailSinkCredentials.CertificateFileName), old.ExportCertificatePem());
        }
        var written = await File.ReadAllTextAsync(Path.Combine(options.Folder, MailSinkCredentials.CertificateFileName));

        await using var restarted = new MailSinkServer(options);
        await restarted.StartAsync();

        // An unchanged certificate and no .bad file show that the pair was accepted as it is,
        // neither renewed nor set aside.
        Assert.Equal(written, await File.ReadAllTextAsync(restarted.Account.CertificatePath));
        Assert.Empty(Directory.GetFiles(options.Folder, "*.bad"));
        // The login runs through STARTTLS, so it also proves that the sink can serve TLS with the
        // RSA key.
        await using var smtp = await LoggedInAsync(restarted);
    }

    [Fact]
    public async Task A_certificate_close_to_its_end_is_replaced_at_the_first_tls_session_and_trusted_in_it()
    {
        var options = new MailSinkOptions(_dir, 0);
        await using (new MailSinkServer(options))
        {
        }
        var certificatePath = Path.Combine(options.Folder, MailSinkCredentials.CertificateFileName);
        using (var key = System.Security.Cryptography.ECDsa.Create())
        {
            var request = new CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            // Valid today but with only ten days left, so a replacement can be caused only by the
            // approaching end and not by a certificate that has already expired.
            using var ending = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));
            await File.WriteAllTextAsync(Path.Combine(options.Folder, MailSinkCredentials.KeyFileName), key.ExportPkcs8PrivateKeyPem());
            await File.WriteAllTextAsync(certificatePath, ending.ExportCertificatePem());
        }
        var endingText = await File.ReadAllTextAsync(certificatePath);

        await using var restarted = new MailSinkServer(options);
        await restarted.StartAsync();
        // Starting alone must not touch the file; renewal waits for the first TLS session, which
        // the login on the next line opens.
        Assert.Equal(endingText, await File.ReadAllTextAsync(certificatePath));
        await using var smtp = await LoggedInAsync(restarted);

        Assert.NotEqual(endingText, await File.ReadAllTextAsync(certificatePath));
        using var renewed = X509CertificateLoader.LoadCertificateFromFile(certificatePath);
        // NotAfter is given in local time, hence DateTime.Now. Four years is far beyond the ten
        // days of the old certificate, so only a newly made one passes.
        Assert.True(renewed.NotAfter > DateTime.Now.AddYears(4));
    }

    [Fact]
    public async Task Damaged_secrets_are_set_aside_and_replaced()
    {
        var options = new MailSinkOptions(_dir, 0);
        string oldPassword;
        await using (var sink = new MailSinkServer(options))
        {
            oldPassword = sink.Account.Password;
        }
        // Both secrets are damaged, but they are noticed at different moments: the account when
        // the sink is built, the key at the first TLS session.
        await File.WriteAllTextAsync(Path.Combine(options.Folder, "account.json"), "{ bozuk");
        await File.WriteAllTextAsync(Path.Combine(options.Folder, "tls-key.pem"), "not a key");

        await using var restarted = new MailSinkServer(options);
        await restarted.StartAsync();

        Assert.NotEqual(oldPassword, restarted.Account.Password);
        // A local function, so each call lists the folder again and the checks before and after
        // the login see different states.
        string?[] BadFiles() => Directory.GetFiles(options.Folder, "*.bad").Select(Path.GetFileName).ToArray();
        Assert.Contains(BadFiles(), n => n!.StartsWith("account.json.", StringComparison.Ordinal));
        // The stored key is read only when the first client starts TLS; it is set aside and replaced then.
        Assert.DoesNotContain(BadFiles(), n => n!.StartsWith("tls-key.pem.", StringComparison.Ordinal));
        await using var smtp = await LoggedInAsync(restarted);
        // The login succeeded although the stored key was unusable, so the replacement was made in
        // time for that same session.
        Assert.Contains(BadFiles(), n => n!.StartsWith("tls-key.pem.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Before_starttls_there_is_no_auth_and_no_mail()
    {
        await using var sink = new MailSinkServer(new MailSinkOptions(_dir, 0));
        await sink.StartAsync();
        await using var smtp = await RawSmtpClient.ConnectAsync(sink.Port);

        var ehlo = await smtp.CommandAsync("EHLO test");
        Assert.Contains("STARTTLS", ehlo.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("AUTH", ehlo.Text, StringComparison.Ordinal);
        // Even the correct account is refused before TLS. Any 5xx code is accepted, because the
        // test cares about a permanent refusal and not about its exact number.
        Assert.True((await smtp.CommandAsync("AUTH PLAIN " + RawSmtpClient.Plain(sink.Account.User, sink.Account.Password))).Code >= 500);
        Assert.True((await smtp.CommandAsync("MAIL FROM:<" + sink.Account.User + ">")).Code >= 500);

        await smtp.StartTlsAsync(sink.Account.CertificatePath);
        // The same connection now offers AUTH, so the offer depends on the state of the session
        // and not on the sink's settings.
        Assert.Contains("AUTH", (await smtp.CommandAsync("EHLO test")).Text, StringComparison.Ordinal);
        Assert.Empty(sink.Store.Messages);
    }

    [Fact]
    public async Task Inside_tls_only_the_account_logs_in_and_sends_as_itself()
    {
        using var log = new CapturedLog();
        using var loggers = log.Factory();
        await using var sink = new MailSinkServer(new MailSinkOptions(_dir, 0), loggers);
        await sink.StartAsync();
        await using var smtp = await RawSmtpClient.ConnectAsync(sink.Port);
        await smtp.CommandAsync("EHLO test");
        await smtp.StartTlsAsync(sink.Account.CertificatePath);
        await smtp.CommandAsync("EHLO test");

        Assert.Equal(535, (await smtp.CommandAsync("AUTH PLAIN " + RawSmtpClient.Plain(sink.Account.User, "yanlis"))).Code);
        // A failed login must leave the session unauthenticated, so sending is still refused.
        Assert.True((await smtp.CommandAsync("MAIL FROM:<" + sink.Account.User + ">")).Code >= 500);
        Assert.Equal(235, (await smtp.CommandAsync("AUTH PLAIN " + RawSmtpClient.Plain(sink.Account.User, sink.Account.Password))).Code);
        // Logged in, but with another sender address: the account may send only as itself. The
        // next command shows that this refusal does not end the session.
        Assert.True((await smtp.CommandAsync("MAIL FROM:<baskasi@example.com>")).Code >= 500);
        Assert.Equal(250, (await smtp.CommandAsync("MAIL FROM:<" + sink.Account.User + ">")).Code);
        Assert.Equal(250, (await smtp.CommandAsync("RCPT TO:<ayse@example.com>")).Code);
        Assert.Equal(354, (await smtp.CommandAsync("DATA")).Code);
        // The subject travels as a Base64 encoded word and the body as raw UTF-8, so both ways of
        // decoding Turkish letters are covered. The last line end matters: the closing dot must
        // stand on a line of its own.
        await smtp.WriteAsync(Encoding.UTF8.GetBytes(
            "Subject: =?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes("Sipariş ulaştı")) + "?=\r\n" +
            "Content-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n" +
            "Çiçek ğüşıöç\r\nikinci satır\r\n"));
        Assert.Equal(250, (await smtp.CommandAsync(".")).Code);

        var stored = await sink.Store.WaitForAsync(m => m.Subject == "Sipariş ulaştı", Patience);
        // The stored text has plain line feeds where the message had CRLF, and the final line end
        // is gone.
        Assert.Equal("Çiçek ğüşıöç\nikinci satır", stored.TextBody);
        Assert.Equal(["ayse@example.com"], stored.To);

        // The console shows the person trying the app what arrived, and never the password.
        Assert.Contains(log.Lines, l => l.Contains("ayse@example.com", StringComparison.Ordinal)
            && l.Contains("Sipariş ulaştı", StringComparison.Ordinal) && l.Contains("Çiçek ğüşıöç", StringComparison.Ordinal));
        // The refused line comes from the wrong password tried earlier in this session.
        Assert.Contains(log.Lines, l => l.Contains("refused a login", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains(sink.Account.Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Oversized_or_unreadable_input_is_refused_and_the_sink_keeps_serving()
    {
        await using var sink = new MailSinkServer(new MailSinkOptions(_dir, 0));
        await sink.StartAsync();
        // The session has its own block so that it is closed before the next client connects.
        await using (var smtp = await LoggedInAsync(sink))
        {
            Assert.True((await smtp.CommandAsync("BOZUK KOMUT \u0001\u0002")).Code >= 500);
            // A plain reply here shows that the unreadable command cost only an error and not the
            // connection.
            Assert.Equal(250, (await smtp.CommandAsync("NOOP")).Code);
            Assert.Equal(250, (await smtp.CommandAsync("MAIL FROM:<" + sink.Account.User + ">")).Code);
            Assert.Equal(250, (await smtp.CommandAsync("RCPT TO:<ayse@example.com>")).Code);
            Assert.Equal(354, (await smtp.CommandAsync("DATA")).Code);
            // 998 characters plus CRLF make 1000 bytes, the longest line SMTP permits, so it is
            // the total size that gets refused and not the line length.
            var line = Encoding.ASCII.GetBytes(new string('x', 998) + "\r\n");
            await smtp.WriteAsync(Encoding.ASCII.GetBytes("Subject: büyük\r\n\r\n"));
            // Stays null if the sink drops the connection before a reply can be read.
            int? code = null;
            try
            {
                // Writes at least 64 KiB (64 << 10 = 65536 bytes) beyond the limit, so the message
                // is too large even without its header.
                for (var written = 0; written <= MailSinkServer.MaxMessageBytes + (64 << 10); written += line.Length)
                {
                    await smtp.WriteAsync(line);
                }
                code = (await smtp.CommandAsync(".")).Code;
            }
            catch (IOException)
            {
                // Cutting the session off is also a refusal.
            }
            // Both endings are accepted: a 5xx reply or a cut connection. A 250 would mean that
            // the oversized message was taken.
            Assert.True(code is null or >= 500, $"reply {code}");
        }

        await using var next = await LoggedInAsync(sink);
        Assert.Equal(250, (await next.CommandAsync("NOOP")).Code);
        // Nothing of the refused message may be kept, not even the part that arrived below the
        // limit.
        Assert.Empty(sink.Store.Messages);
    }

    [Fact]
    public async Task Stored_messages_survive_a_restart_newest_first_and_foreign_files_are_left_alone()
    {
        var folder = new MailSinkOptions(_dir).InboxFolder;
        var store = new MailSinkStore(folder);
        // Fixed times one second apart make the expected order certain: "iki" is newer and must
        // come first.
        var start = new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero);
        store.Save(Encoding.UTF8.GetBytes("Subject: bir\r\n\r\nilk"), "lunetra@localhost", ["a@example.com"], start);
        store.Save(Encoding.UTF8.GetBytes("Subject: iki\r\n\r\nikinci"), "lunetra@localhost", ["b@example.com", "c@example.com"], start.AddSeconds(1));
        // Shares the folder and, with .eml, a typical mail extension, but was not written by the
        // store. It must be neither listed nor deleted.
        var stray = Path.Combine(folder, "notlar.eml");
        await File.WriteAllTextAsync(stray, "kullanıcı dosyası");

        // A second store on the same folder has only the files to go by, so a match shows that
        // each compared value was written to disk.
        var reloaded = new MailSinkStore(folder);

        Assert.Equal(["iki", "bir"], reloaded.Messages.Select(m => m.Subject));
        // The recipients are joined into one string because the tuple comparison might otherwise
        // compare the lists by reference and not by content.
        Assert.Equal(store.Messages.Select(m => (m.Id, m.ReceivedAt, m.From, string.Join(",", m.To), m.TextBody)),
            reloaded.Messages.Select(m => (m.Id, m.ReceivedAt, m.From, string.Join(",", m.To), m.TextBody)));
        Assert.True(File.Exists(stray));
    }

    [Fact]
    public void Page_escapes_everything_a_message_carries_and_keeps_turkish_readable()
    {
        // Markup sits in the sender, the recipient, the subject and the text, so a single field
        // written unescaped makes one of the checks below fail.
        var hostile = new StoredMail("1", DateTimeOffset.UnixEpoch, "\"x\"<img src=x onerror=alert(1)>@a", ["<script>@b"],
            "<script>alert('ş')</script>", "Kod & <b>ÇĞİÖŞÜ</b>", "f");

        var html = MailSinkPage.Render([hostile]);

        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<b>", html, StringComparison.Ordinal);
        // Besides the escaped tags this checks that Turkish letters stay as they are and do not
        // become numeric entities.
        Assert.Contains("&lt;b&gt;ÇĞİÖŞÜ&lt;/b&gt;", html, StringComparison.Ordinal);
        Assert.Contains("Kod &amp;", html, StringComparison.Ordinal);
        // An empty inbox must show its own notice and not a blank page.
        Assert.Contains("Henüz ileti yok.", MailSinkPage.Render([]), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 200)]
    [InlineData("::1", "localhost", 200)]
    [InlineData("::ffff:127.0.0.1", "[::1]", 200)]
    [InlineData("203.0.113.9", "127.0.0.1", 403)]
    [InlineData("10.0.0.2", "localhost", 403)]
    [InlineData("127.0.0.1", "evil.example", 403)]
    public async Task Page_opens_only_for_this_computer(string remote, string host, int expected)
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 here is for the sink and the one in the URL below for the web server, so tests do
        // not collide on fixed ports.
        builder.Configuration["MailSink:Port"] = "0";
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.AddMailSink(ServerOptions.Load(builder.Configuration).MailSink, _dir);
        await using var app = builder.Build();
        // Stands in for a peer elsewhere on the network, which a loopback test cannot be.
        app.Use((context, next) =>
        {
            // Runs ahead of the page's endpoint, so the page sees the address from the test header
            // and not the real loopback peer.
            context.Connection.RemoteIpAddress = IPAddress.Parse(context.Request.Headers["X-Test-Remote"].ToString());
            return next(context);
        });
        app.MapMailSinkPage();
        await app.StartAsync();
        try
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(app.Urls.First() + "/dev/mail"));
            request.Headers.Add("X-Test-Remote", remote);
            // Only the header changes; the connection still goes to the address in app.Urls, so no
            // name has to resolve.
            request.Headers.Host = host;
            using var response = await http.SendAsync(request);

            Assert.Equal(expected, (int)response.StatusCode);
            var body = await response.Content.ReadAsStringAsync();
            // The text is checked too, so a 403 must come with the notice that the page is for
            // this computer only.
            Assert.Contains(expected == 200 ? "Geliştirme posta kutusu" : "yalnızca bu bilgisayardan", body, StringComparison.Ordinal);
        }
        finally
        {
            await app.StopAsync();
        }
    }

    [Fact]
    public async Task Disabled_sink_makes_nothing_and_maps_nothing()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Configuration["MailSink:Enabled"] = "false";
        builder.WebHost.UseUrls("http://127.0.0.1:0");

        // A disabled sink gives null instead of an account, which callers use to tell that there
        // is nothing to send to.
        Assert.Null(builder.AddMailSink(ServerOptions.Load(builder.Configuration).MailSink, _dir));
        await using var app = builder.Build();
        // Called although the sink was not added: it must add no route and not throw, so startup
        // code need not ask first.
        app.MapMailSinkPage();
        await app.StartAsync();
        try
        {
            using var http = new HttpClient();
            using var response = await http.GetAsync(new Uri(app.Urls.First() + "/dev/mail"));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            // Disabled also means no trace on disk: neither the folder nor an account is created.
            Assert.False(Directory.Exists(Path.Combine(_dir, "mailsink")));
        }
        finally
        {
            await app.StopAsync();
        }
    }

    [Fact]
    public async Task Hosted_sink_stops_cleanly_even_with_a_session_left_open()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Configuration["MailSink:Port"] = "0";
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // The sink is enabled here, so the result is not null. Its Port is read only after the
        // start and is then the port really bound, although 0 was configured.
        var account = builder.AddMailSink(ServerOptions.Load(builder.Configuration).MailSink, _dir)!;
        await using var app = builder.Build();
        await app.StartAsync();
        // Left open and idle on purpose: a stop that waited for the client to leave would never
        // finish.
        await using var idle = await RawSmtpClient.ConnectAsync(account.Port);
        Assert.Equal(250, (await idle.CommandAsync("EHLO test")).Code);

        // WaitAsync turns a hanging stop into a timeout failure instead of blocking the whole run.
        await app.StopAsync().WaitAsync(Patience);

        using var probe = new TcpClient();
        // A refused connection proves that the listener is gone and not merely that the host
        // reported a stop.
        await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", account.Port).WaitAsync(Patience));
    }

    [Fact]
    public async Task Order_server_still_starts_when_the_sink_port_is_taken()
    {
        // Holds the port for the whole test, so the sink cannot bind to it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var builder = WebApplication.CreateBuilder();
        builder.Configuration["MailSink:Port"] = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.AddMailSink(ServerOptions.Load(builder.Configuration).MailSink, _dir);
        await using var app = builder.Build();
        app.MapMailSinkPage();

        // Start must complete without an exception: a sink that cannot listen may not keep the
        // order server from running.
        await app.StartAsync().WaitAsync(Patience);
        try
        {
            using var http = new HttpClient();
            using var response = await http.GetAsync(new Uri(app.Urls.First() + "/dev/mail"));
            // The page is still served and shows an empty inbox, because the store does not depend
            // on the SMTP listener.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Empty(app.Services.GetRequiredService<MailSinkStore>().Messages);
        }
        finally
        {
            await app.StopAsync();
        }
    }
}
