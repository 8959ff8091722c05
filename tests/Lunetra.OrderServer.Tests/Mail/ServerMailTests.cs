/*
 * Checks what ServerMail does with messages it cannot deliver or must not accept: nobody listening
 * on the SMTP port, an unusable address, and no settings at all. The first test runs the sender
 * between StartAsync and StopAsync and reads the outcome from a CapturedLog. The other two leave
 * it unstarted and look at what TryQueue returns.
 */
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Tests.MailSink;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.Tests.Mail;

public sealed class ServerMailTests
{
    [Fact]
    public async Task An_unreachable_mail_server_costs_one_log_line_per_message_and_the_sender_goes_on()
    {
        using var log = new CapturedLog();
        using var loggers = log.Factory();
        // The test relies on nothing listening on this port, so that both deliveries fail.
        var settings = new ServerMailSettings("127.0.0.1", RunningServer.FreePort(), "lunetra@localhost", "x", null);
        using var mail = new ServerMail(settings, loggers.CreateLogger<ServerMail>());
        await mail.StartAsync(CancellationToken.None);
        try
        {
            Assert.True(mail.TryQueue("ayse@example.com", "Konu", "Metin"));
            Assert.True(mail.TryQueue("elif@example.com", "Konu", "Metin"));
            // A true from TryQueue says only that the message was accepted; the failure shows up
            // later in the log. The loop therefore polls every 50 ms and gives up after 20
            // seconds, leaving the exact count to the assertion below.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (log.Lines.Count(l => l.StartsWith("Mail not sent through 127.0.0.1", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
            Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Mail not sent through 127.0.0.1", StringComparison.Ordinal)));
            // Neither the password nor the addresses reach the log.
            Assert.DoesNotContain(log.Lines, l => l.Contains("example.com", StringComparison.Ordinal));
        }
        finally
        {
            await mail.StopAsync(CancellationToken.None);
        }
    }

    [Theory]
    [InlineData("not an address", "lunetra@localhost")]
    [InlineData("ayse@example.com", "")]
    public void A_message_with_an_unusable_address_is_not_queued(string to, string sender)
    {
        using var mail = new ServerMail(new ServerMailSettings("127.0.0.1", 25, sender, "x", null), LoggerFactory.Create(_ => { }).CreateLogger<ServerMail>());
        Assert.False(mail.TryQueue(to, "Konu", "Metin"));
    }

    [Fact]
    public void Without_a_mail_server_nothing_is_queued()
    {
        using var mail = new ServerMail(null, LoggerFactory.Create(_ => { }).CreateLogger<ServerMail>());
        Assert.False(mail.Enabled);
        Assert.False(mail.TryQueue("ayse@example.com", "Konu", "Metin"));
    }
}
