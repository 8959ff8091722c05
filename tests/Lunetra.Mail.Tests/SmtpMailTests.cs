/*
 * Sends mail through SmtpMail and checks both the outcome it returns and what reached the other
 * end. Each test gets a mail sink of its own, started on a temporary folder before the test and
 * removed after it. The tests differ mainly in which certificate the account names as trusted: the
 * sink's own lets a message through, an unusable file ends in TlsFailed. Failure cases also check
 * that the sink stored nothing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Lunetra.Mail;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Tests.Mail;

namespace Lunetra.Mail.Tests;

// The one mail client both programs send through, against the real sink and stand-ins for bad servers.
public sealed class SmtpMailTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("lunetra-smtp-").FullName;
    private MailSinkServer sink = null!;

    /// <summary>
    /// The test framework makes a new instance for each test and awaits this first. Port 0 lets the
    /// system choose a free port, so sink.Port is read only after the start.
    /// </summary>
    public async Task InitializeAsync()
    {
        sink = new MailSinkServer(new MailSinkOptions(dir, 0));
        await sink.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The sink works in this folder, so it is stopped before the folder is deleted.
        await sink.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    private SmtpSettings Account(string? trusted) => new(sink.Account.Host, sink.Port, sink.Account.User, sink.Account.Password, trusted);

    [Fact]
    public async Task A_send_to_a_server_that_never_answers_ends_when_it_is_cancelled()
    {
        using var silent = new SilentSmtp();
        var mail = new SmtpMail(new SmtpSettings("127.0.0.1", silent.Port, "lunetra@localhost", "x", null));
        // The token fires after 300 ms. The 10 s bound below is loose on purpose, so that a slow
        // machine passes while a send that ignores the token does not.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => mail.SendAsync("ayse@example.com", "Konu", "Metin", cancel.Token));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the cancelled send took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    // The trusted certificate is read at each handshake; a device is refused unopened and a huge file at a small
    // size instead of being read into memory, and the send fails as an untrusted certificate does.
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("huge", "larger than")]
    public async Task A_trusted_certificate_file_past_its_limit_is_not_read_whole(string path, string why)
    {
        // "huge" is a marker that is swapped for the path of a real file, while the device path is
        // used as given.
        if (path == "huge")
        {
            path = Path.Combine(dir, "huge.crt");
            await using var file = File.Create(path);
            // Setting the length gives a 512 MiB file without writing its content. The stream is
            // closed at the end of this block, before the send opens the file.
            file.SetLength(512L * 1024 * 1024);
        }

        var log = new ConcurrentQueue<string>();
        var mail = new SmtpMail(Account(path), log.Enqueue);
        Assert.Equal(MailOutcome.TlsFailed, await mail.SendAsync("ayse@example.com", "Konu", "Metin", CancellationToken.None));
        // The outcome alone would look the same for a wrong certificate. The log line shows that
        // the file was turned down, and for which reason.
        Assert.Contains(log, l => l.Contains("not used", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
        Assert.Empty(sink.Store.Messages);
    }

    [Fact]
    public async Task The_sinks_own_certificate_named_as_trusted_carries_the_message_and_its_Turkish_text()
    {
        var mail = new SmtpMail(Account(sink.Account.CertificatePath));
        Assert.Equal(MailOutcome.Sent, await mail.SendAsync("ayse@example.com", "Siparişiniz: Çiçek Şampuanı", "Ğ ü ş ı ö ç İ", CancellationToken.None));
        var stored = Assert.Single(sink.Store.Messages);
        Assert.Equal("Siparişiniz: Çiçek Şampuanı", stored.Subject);
        Assert.Contains("Ğ ü ş ı ö ç İ", stored.TextBody, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ayse@example.com, elif@example.com")]
    [InlineData("Ayşe <ayse@example.com>")]
    [InlineData("ayse@example.com\r\nBcc: elif@example.com")]
    [InlineData("")]
    public async Task Only_one_bare_address_is_mailed(string to)
    {
        var mail = new SmtpMail(Account(sink.Account.CertificatePath));
        // Both ways of sending must refuse: TrySend by returning false, SendAsync by its outcome.
        // The account is otherwise a working one, so the recipient is the only cause, and the line
        // break case must not smuggle in a second recipient.
        Assert.False(mail.TrySend(to, "Konu", "Metin", _ => { }));
        Assert.Equal(MailOutcome.RecipientRefused, await mail.SendAsync(to, "Konu", "Metin", CancellationToken.None));
        Assert.Empty(sink.Store.Messages);
    }
}
