namespace Lunetra.App.platform.Mail;

public interface IMailSender
{
    // Returns false at once (nothing sent) when the address cannot be parsed as one mailbox.
    // Otherwise the message is handed over: it is sent off the main thread and onDone (if given) is called
    // later through the postToMainThread delegate the implementation was built with.
    bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null);
}
