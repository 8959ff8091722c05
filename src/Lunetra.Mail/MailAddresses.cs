using System.Diagnostics.CodeAnalysis;
using MimeKit;

namespace Lunetra.Mail;

/// <summary>Reads one bare mailbox the way the mail sender and the forms agree on.</summary>
public static class MailAddresses
{
    // Longest address SMTP carries (64 for the local part, 255 for the domain, the "@").
    private const int MaxLength = 320;

    private static readonly ParserOptions Strict = new()
    {
        AddressParserComplianceMode = RfcComplianceMode.Strict,
        AllowAddressesWithoutDomain = false,
        AllowUnquotedCommasInAddresses = false,
    };

    // One bare address as typed into a form: "ayse@example.com", not a list, a group or a display name.
    public static bool TryParseAddress(string? text, [NotNullWhen(true)] out string? address)
    {
        address = TryParseMailbox(text, out var mailbox) ? mailbox.Address : null;
        return address is not null;
    }

    internal static bool TryParseMailbox(string? text, [NotNullWhen(true)] out MailboxAddress? mailbox)
    {
        mailbox = null;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength || text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            return false;
        }
        if (!InternetAddressList.TryParse(Strict, text, out var list) || list.Count != 1 || list[0] is not MailboxAddress parsed)
        {
            return false;
        }
        var address = parsed.Address;
        var at = address.LastIndexOf('@');
        if (!string.IsNullOrEmpty(parsed.Name) || parsed.Route.Count > 0 || at <= 0 || at == address.Length - 1 || text.Contains('<', StringComparison.Ordinal))
        {
            return false;
        }
        mailbox = new MailboxAddress("", address);
        return true;
    }
}
