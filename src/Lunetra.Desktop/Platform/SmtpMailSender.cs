using Lunetra.App.platform.Mail;
using Lunetra.Mail;

namespace Lunetra.Desktop.Platform;

// The app's mail service on the shared mail client: outcomes come back on the player's main thread. The client is
// made at the first send, so a window that sends no mail never loads the mail libraries.
public sealed class SmtpMailSender(SmtpSettings settings, Action<Action> postToMainThread, Action<string>? log = null) : IMailSender
{
    private SmtpMail? mail;

    public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null)
    {
        if (mail is null)
        {
            DesktopProgram.EndStartProfile();
            mail = new SmtpMail(settings, log);
        }
        return mail.TrySend(to, subject, body, postToMainThread, onDone);
    }
}
