namespace Lunetra.Mail;

/// <summary>
/// The small address rule the forms and settings check with, without the mail library (a window that sends no mail
/// loads none): one bare "local@domain", dot-atom local part, domain labels of letters, digits and hyphens. The mail
/// component checks again, by the mail library's strict rule, before anything is sent.
/// </summary>
public static class PlainAddress
{
    private const int MaxLength = 320;

    public static bool TryParse(string? text, out string address)
    {
        address = "";
        var s = text?.Trim() ?? "";
        var at = s.IndexOf('@', StringComparison.Ordinal);
        if (s.Length is 0 or > MaxLength || at <= 0 || at != s.LastIndexOf('@') || at == s.Length - 1)
        {
            return false;
        }
        var local = s.AsSpan(0, at);
        var domain = s.AsSpan(at + 1);
        if (local.Length > 64 || !DotAtom(local) || domain.Length > 255 || !Domain(domain))
        {
            return false;
        }
        address = s;
        return true;
    }

    // RFC 5322 atext runs joined by single dots.
    private static bool DotAtom(ReadOnlySpan<char> part)
    {
        if (part[0] == '.' || part[^1] == '.' || part.IndexOf("..", StringComparison.Ordinal) >= 0)
        {
            return false;
        }
        foreach (var c in part)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || "!#$%&'*+-/=?^_`{|}~".Contains(c, StringComparison.Ordinal)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Domain(ReadOnlySpan<char> domain)
    {
        foreach (var range in domain.Split('.'))
        {
            var label = domain[range];
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-')
            {
                return false;
            }
            foreach (var c in label)
            {
                if (!(char.IsLetterOrDigit(c) || c == '-'))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
