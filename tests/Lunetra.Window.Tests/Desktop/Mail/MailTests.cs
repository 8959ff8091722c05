/*
 * Sends mail through the real SmtpMailSender over loopback and checks both ends: the outcome the
 * app gets and what the server received. MailSinkServer stands for the server that accepts and
 * stores messages, while FakeSmtpServer records the raw dialogue for cases the sink cannot play.
 * SenderUnderTest queues the callback and runs it on demand, as the app's main thread would.
 * Servers listen on port 0, so tests take the real port from the running server. Temporary folders
 * are declared before the sinks and are therefore deleted after them.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Lunetra.App.platform.Mail;
using Lunetra.Desktop.Platform;
using Lunetra.Mail;
using Lunetra.OrderServer.MailSink;
using Lunetra.Window.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Lunetra.Window.Tests.Desktop.Mail;

public sealed class MailTests
{
    /// <summary>
    /// Upper bound for a wait, shared with MainThreadQueue. A passing test does not use it up; it
    /// only turns a hang into a failure.
    /// </summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private const string Recipient = "ayse.yilmaz@example.com";
    private const string TurkishSubject = "Mail Adresi Doğrulama";
    /// <summary>
    /// Holds Turkish letters, a blank line and bare \n breaks. SMTP sends lines ending in CRLF, so
    /// an exact match also shows that the line ends are turned back on the way in.
    /// </summary>
    private const string TurkishBody = "2026-12-23 08:30 tarihli güvenlik kodunuz : K7Ş9ĞZ\n\nBizi tercih ettiğiniz için teşekkür ederiz.\nLunetra\nBağımsız Velmora Girişimci Uygulaması";

    /// <summary>
    /// A null password means the account's own. With trust off no certificate path is passed, so
    /// the sink's self-made certificate has nothing to vouch for it.
    /// </summary>
    private static SmtpSettings SettingsFor(MailSinkAccount account, string? password = null, bool trust = true) =>
        new(account.Host, account.Port, account.User, password ?? account.Password, trust ? account.CertificatePath : null);

    [Fact]
    public async Task Message_reaches_the_sink_with_exact_turkish_subject_and_body()
    {
        using var dir = new TempFolder("lunetra-mail-");
        // Port 0 lets the system choose a free port, so tests can run side by side. The client
        // settings are built after StartAsync, when the sink is listening.
        await using var sink = new MailSinkServer(new MailSinkOptions(dir.Path, 0));
        await sink.StartAsync();
        var client = new SenderUnderTest(SettingsFor(sink.Account));

        Assert.Equal(MailOutcome.Sent, await client.SendAsync(Recipient, TurkishSubject, TurkishBody));

        var stored = Assert.Single(sink.Store.Messages);
        Assert.Equal(TurkishSubject, stored.Subject);
        Assert.Equal(TurkishBody, stored.TextBody);
        Assert.Equal([Recipient], stored.To);
        Assert.Equal(sink.Account.User, stored.From);
        var raw = await File.ReadAllTextAsync(stored.FilePath);
        Assert.Contains("charset=utf-8", raw, StringComparison.OrdinalIgnoreCase);
        // A successful send writes nothing to the log.
        Assert.Empty(client.Log);
    }

    /// <summary>
    /// The second column is the form expected in the store. An address sent in its ASCII form,
    /// xn--rnek-4qa.com, is shown as örnek.com, while the letters before the @ stay as they were:
    /// ayse does not become ayşe.
    /// </summary>
    [Theory]
    [InlineData("ayşe@örnek.com", "ayşe@örnek.com")]
    [InlineData("ayse@xn--rnek-4qa.com", "ayse@örnek.com")]
    [InlineData("şule@örnek.com.tr", "şule@örnek.com.tr")]
    [InlineData("zeynep@example.com", "zeynep@example.com")]
    public async Task The_sink_keeps_an_international_address_as_it_was_sent(string to, string shown)
    {
        using var dir = new TempFolder("lunetra-mail-");
        await using var sink = new MailSinkServer(new MailSinkOptions(dir.Path, 0));
        await sink.StartAsync();
        var client = new SenderUnderTest(SettingsFor(sink.Account));

        Assert.Equal(MailOutcome.Sent, await client.SendAsync(to, TurkishSubject, TurkishBody));

        var stored = Assert.Single(sink.Store.Messages);
        Assert.Equal([shown], stored.To);
        var raw = await File.ReadAllTextAsync(stored.FilePath);
        Assert.Contains("Delivered-To: " + shown + "\r\n", raw, StringComparison.Ordinal);
        // What is kept on disk reads the same after a restart.
        Assert.Equal([shown], Assert.Single(new MailSinkStore(sink.Store.Folder).Messages).To);
    }

    /// <summary>
    /// A refused login must leave one log line that names the outcome but not the password. The
    /// settings and the account are printed too, because they are the objects most likely to end up
    /// in a log message.
    /// </summary>
    [Fact]
    public async Task Wrong_password_is_refused_nothing_is_stored_and_no_password_is_logged()
    {
        using var dir = new TempFolder("lunetra-mail-");
        await using var sink = new MailSinkServer(new MailSinkOptions(dir.Path, 0));
        await sink.StartAsync();
        const string wrong = "yanlis-parola-123";
        var client = new SenderUnderTest(SettingsFor(sink.Account, password: wrong));

        Assert.Equal(MailOutcome.AuthFailed, await client.SendAsync(Recipient, "Konu", "Metin"));

        Assert.Empty(sink.Store.Messages);
        var line = Assert.Single(client.Log);
        Assert.Contains("AuthFailed", line, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong, line, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong, client.Settings.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(sink.Account.Password, sink.Account.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Readable names are passed in place of paths, because the certificate paths exist only once
    /// the test has created its folders and sinks.
    /// </summary>
    public static TheoryData<string> UntrustedCases => ["none configured", "another sink's certificate", "missing file"];

    [Theory]
    [MemberData(nameof(UntrustedCases))]
    public async Task Sink_with_an_untrusted_certificate_gets_nothing(string trustedCase)
    {
        using var dir = new TempFolder("lunetra-mail-");
        using var otherDir = new TempFolder("lunetra-mail-");
        await using var sink = new MailSinkServer(new MailSinkOptions(dir.Path, 0));
        // This sink is not started; the test only borrows its certificate, which is well formed
        // but belongs to another server.
        await using var other = new MailSinkServer(new MailSinkOptions(otherDir.Path, 0));
        await sink.StartAsync();
        // "none configured" takes the default arm and gives null. A path to a missing file must
        // count as no trust, and must not fall back to accepting whatever the server presents.
        var trusted = trustedCase switch
        {
            "another sink's certificate" => other.Account.CertificatePath,
            "missing file" => Path.Combine(dir.Path, "no-such.crt"),
            _ => null,
        };
        var client = new SenderUnderTest(SettingsFor(sink.Account) with { TrustedCertificatePath = trusted });

        Assert.Equal(MailOutcome.TlsFailed, await client.SendAsync(Recipient, "Konu", "Metin"));
        Assert.Empty(sink.Store.Messages);
    }

    /// <summary>
    /// Without a certificate the fake offers no STARTTLS. The client has to give up after EHLO and
    /// not carry on in plain text.
    /// </summary>
    [Fact]
    public async Task Server_without_starttls_receives_no_credentials_and_no_message()
    {
        await using var plain = new FakeSmtpServer(tlsCertificate: null);
        var client = new SenderUnderTest(new SmtpSettings("127.0.0.1", plain.Port, "lunetra@localhost", "gizli-parola", null));

        Assert.Equal(MailOutcome.TlsFailed, await client.SendAsync(Recipient, "Konu", "Metin"));

        // The outcome can reach the test before the fake has noted its last line, so the recorded
        // lines are read only after the session has ended.
        await plain.SessionEnded.Task.WaitAsync(Patience);
        Assert.Contains(plain.Lines, l => l.StartsWith("EHLO", StringComparison.Ordinal));
        Assert.DoesNotContain(plain.Lines, l => l.StartsWith("AUTH", StringComparison.OrdinalIgnoreCase) || l.StartsWith("MAIL", StringComparison.OrdinalIgnoreCase));
        // The LOGIN method sends the password as a base64 line of its own without the word AUTH,
        // so looking for AUTH commands alone would not find it.
        Assert.DoesNotContain(plain.Lines, l => l.Contains(Convert.ToBase64String(Encoding.UTF8.GetBytes("gizli-parola")), StringComparison.Ordinal));
    }

    // The same fake sees AUTH when its certificate is the trusted one, so the refusal above is the client's doing.
    [Theory]
    [InlineData(true, MailOutcome.Sent)]
    [InlineData(false, MailOutcome.TlsFailed)]
    public async Task Credentials_travel_only_inside_a_trusted_tls_session(bool trustIt, MailOutcome expected)
    {
        // Both rows use the same server and the same certificate; only whether the client is told
        // to trust it changes, so the difference in outcome comes from that setting.
        var certificate = FakeSmtpServer.MakeCertificate();
        using var dir = new TempFolder("lunetra-mail-");
        var crt = Path.Combine(dir.Path, "fake.crt");
        // The settings take a file path, so the certificate is written out as PEM before the
        // client is built.
        await File.WriteAllTextAsync(crt, certificate.ExportCertificatePem());
        await using var fake = new FakeSmtpServer(certificate);
        var client = new SenderUnderTest(new SmtpSettings("127.0.0.1", fake.Port, "lunetra@localhost", "gizli", trustIt ? crt : null));

        Assert.Equal(expected, await client.SendAsync(Recipient, "Konu", "Metin"));

        await fake.SessionEnded.Task.WaitAsync(Patience);
        var lines = fake.Lines.ToArray();
        // The fake marks lines received after the handshake with "[tls] ". STARTTLS itself still
        // travels in plain text, so its position splits the dialogue, and no AUTH may stand before
        // it.
        var startTls = Array.FindIndex(lines, l => l.Equals("STARTTLS", StringComparison.OrdinalIgnoreCase));
        Assert.True(startTls >= 0);
        Assert.All(lines[..startTls], l => Assert.False(l.StartsWith("AUTH", StringComparison.OrdinalIgnoreCase)));
        // With trust, login and message both appear inside the encrypted part. Without it neither
        // may appear, which shows that the client stopped at the handshake.
        Assert.Equal(trustIt, lines.Any(l => l.StartsWith("[tls] AUTH", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal(trustIt, lines.Any(l => l.StartsWith("[tls] DATA", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public async Task Refused_recipient_and_unreachable_server_are_told_apart()
    {
        var certificate = FakeSmtpServer.MakeCertificate();
        using var dir = new TempFolder("lunetra-mail-");
        var crt = Path.Combine(dir.Path, "fake.crt");
        await File.WriteAllTextAsync(crt, certificate.ExportCertificatePem());
        // The fake accepts the login and answers the recipient command with a 550, a permanent
        // refusal. This is reported as a fault of the address, apart from connection trouble.
        await using var refusing = new FakeSmtpServer(certificate, rcptReply: "550 5.1.1 no such user");
        var toRefusing = new SenderUnderTest(new SmtpSettings("127.0.0.1", refusing.Port, "lunetra@localhost", "gizli", crt));
        Assert.Equal(MailOutcome.RecipientRefused, await toRefusing.SendAsync(Recipient, "Konu", "Metin"));

        int closedPort;
        // Binding to port 0 yields a free port number, and disposing the listener releases it
        // again. A connection to it is then refused at once, with no wait for a timeout.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var toNobody = new SenderUnderTest(new SmtpSettings("127.0.0.1", closedPort, "lunetra@localhost", "gizli", null));
        Assert.Equal(MailOutcome.ConnectFailed, await toNobody.SendAsync(Recipient, "Konu", "Metin"));
        // An empty host is what an unset mail server looks like. It must end as the ordinary
        // connection failure, and the log check below makes sure it was not caught as an
        // unexpected error.
        var unset = new SenderUnderTest(new SmtpSettings("", SmtpSettings.DefaultPort, "lunetra@localhost", "gizli", null));
        Assert.Equal(MailOutcome.ConnectFailed, await unset.SendAsync(Recipient, "Konu", "Metin"));
        Assert.DoesNotContain(unset.Log, l => l.Contains("unexpected", StringComparison.Ordinal));
    }

    /// <summary>
    /// Surrounding spaces are tolerated, but the text must be a single plain address. Lists,
    /// display names, angle brackets and groups are refused although mail headers allow them,
    /// because one send is meant for one recipient. The row with a line break would otherwise add a
    /// Bcc header of its own.
    /// </summary>
    [Theory]
    [InlineData("ayse@example.com", true)]
    [InlineData(" ayse@example.com ", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("ayse", false)]
    [InlineData("ayse@", false)]
    [InlineData("@example.com", false)]
    [InlineData("ayse@@example.com", false)]
    [InlineData("ayse@example.com, can@example.com", false)]
    [InlineData("ayse@example.com; can@example.com", false)]
    [InlineData("Ayşe <ayse@example.com>", false)]
    [InlineData("<ayse@example.com>", false)]
    [InlineData("ekip: ayse@example.com;", false)]
    [InlineData("ayse@example.com\r\nBcc: can@example.com", false)]
    public void Only_one_bare_mailbox_is_handed_over(string address, bool accepted)
    {
        var main = new MainThreadQueue();
        // Nothing listens here: a wrongly accepted address would still only produce a failure later.
        var sender = new SmtpMailSender(new SmtpSettings("127.0.0.1", 9, "lunetra@localhost", "gizli", null), main.Post);
        var recording = new RecordingMailSender();

        Assert.Equal(accepted, sender.TrySend(address, "Konu", "Metin"));
        Assert.Equal(accepted, recording.TrySend(address, "Konu", "Metin"));
        Assert.Equal(accepted ? 1 : 0, recording.Sent.Count);
    }

    [Fact]
    public async Task Dev_mail_page_lists_messages_newest_first_and_escaped()
    {
        using var dir = new TempFolder("lunetra-mail-");
        // Builds a small web host with the sink as one of its services. Both the mail port and the
        // web port are 0, so the client and the browser address are worked out only after the app
        // has started.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = "Development" });
        builder.Configuration["MailSink:Port"] = "0";
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var account = builder.AddMailSink(Lunetra.OrderServer.Hosting.ServerOptions.Load(builder.Configuration).MailSink, dir.Path);
        Assert.NotNull(account);
        await using var app = builder.Build();
        app.MapMailSinkPage();
        await app.StartAsync();
        try
        {
            var client = new SenderUnderTest(SettingsFor(account));
            Assert.Equal(MailOutcome.Sent, await client.SendAsync(Recipient, "İlk <b>ileti</b> & şey", "Kod: <AB12>"));
            Assert.Equal(MailOutcome.Sent, await client.SendAsync(Recipient, TurkishSubject, TurkishBody));

            // Once the app is running, Urls holds the address with the port that was really bound
            // in place of 0.
            var address = app.Urls.First();
            using var http = new HttpClient();
            using var response = await http.GetAsync(new Uri(address + "/dev/mail"));
            var html = await response.Content.ReadAsStringAsync();

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
            // Order on the page is judged by position in the text: the message sent second must be
            // found before the first one. IndexOf gives -1 for a missing text, so newer is also
            // checked against zero.
            var newer = html.IndexOf(TurkishSubject, StringComparison.Ordinal);
            var older = html.IndexOf("İlk &lt;b&gt;ileti&lt;/b&gt; &amp; şey", StringComparison.Ordinal);
            Assert.True(newer >= 0 && older > newer, "the newer message is listed first");
            Assert.Contains("Kod: &lt;AB12&gt;", html, StringComparison.Ordinal);
            Assert.DoesNotContain("<b>ileti", html, StringComparison.Ordinal);
            Assert.Contains("güvenlik kodunuz : K7Ş9ĞZ", html, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so the listeners are shut down before the app and
            // its folder are disposed.
            await app.StopAsync();
        }
    }

    /// <summary>
    /// An outcome is fixed when TrySend is called, not when it is delivered. The first message
    /// keeps RecipientRefused although Outcome is changed to Sent before CompletePending runs the
    /// two waiting callbacks in order.
    /// </summary>
    [Fact]
    public async Task Recording_sender_reports_the_chosen_outcome_when_told()
    {
        var recording = new RecordingMailSender { Outcome = MailOutcome.RecipientRefused };
        var outcomes = new List<MailOutcome>();

        Assert.True(recording.TrySend(Recipient, "Konu", "Metin", outcomes.Add));
        recording.Outcome = MailOutcome.Sent;
        Assert.True(recording.TrySend(Recipient, "Konu 2", "Metin", outcomes.Add));
        Assert.Empty(outcomes);

        Assert.Equal(2, recording.CompletePending());
        Assert.Equal([MailOutcome.RecipientRefused, MailOutcome.Sent], outcomes);
        Assert.Equal(["Konu", "Konu 2"], recording.Sent.Select(m => m.Subject));

        var main = new MainThreadQueue();
        var posting = new RecordingMailSender(main.Post);
        MailOutcome? seen = null;
        posting.TrySend(Recipient, "Konu", "Metin", o => seen = o);
        Assert.Null(seen);
        await main.RunNextAsync();
        Assert.Equal(MailOutcome.Sent, seen);
    }
}
