using Lunetra.App.platform.Mail;
using Lunetra.Mail;

namespace Lunetra.Desktop.Platform;

// The app's mail service on the shared mail client: outcomes come back on the player's main thread.
public sealed class SmtpMailSender(SmtpSettings settings, Action<Action> postToMainThread, Action<string>? log = null) : IMailSender
{
    private readonly SmtpMail mail = new(settings, log);

    public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null) =>
        mail.TrySend(to, subject, body, postToMainThread, onDone);
}
