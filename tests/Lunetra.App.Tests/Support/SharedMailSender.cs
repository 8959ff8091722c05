using Lunetra.App.platform.Mail;
using Lunetra.Mail;

namespace Lunetra.App.Tests.Support;

// The app's mail service on the shared mail client, as a host hands it in: outcomes come back through post.
internal sealed class SharedMailSender(SmtpMail mail, Action<Action> post) : IMailSender
{
    public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null) =>
        mail.TrySend(to, subject, body, post, onDone);
}
