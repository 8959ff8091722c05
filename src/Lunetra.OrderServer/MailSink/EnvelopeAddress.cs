using System.Globalization;
using System.Text;

namespace Lunetra.OrderServer.MailSink;

// An envelope address as the client sent it. The SMTP library reads the domain of an SMTPUTF8 address as ASCII, so
// each byte past ASCII arrives as "?"; such an address is taken back from the message's own recipient headers where
// one of them reads the same way. A domain sent as an A-label ("xn--…") is shown decoded.
internal static class EnvelopeAddress
{
    private static readonly IdnMapping Idn = new();

    public static string AsSent(string envelope, IEnumerable<string> headerAddresses)
    {
        if (envelope.Contains('?', StringComparison.Ordinal))
        {
            foreach (var candidate in headerAddresses)
            {
                if (string.Equals(AsLibraryReadsIt(candidate), envelope, StringComparison.OrdinalIgnoreCase))
                {
                    return Decoded(candidate);
                }
            }
        }
        return Decoded(envelope);
    }

    private static string AsLibraryReadsIt(string address)
    {
        var at = address.LastIndexOf('@');
        if (at < 0)
        {
            return address;
        }
        var text = new StringBuilder(address.Length + 8).Append(address, 0, at + 1);
        foreach (var rune in address.AsSpan(at + 1).EnumerateRunes())
        {
            if (rune.IsAscii)
            {
                text.Append((char)rune.Value);
            }
            else
            {
                text.Append('?', rune.Utf8SequenceLength);
            }
        }
        return text.ToString();
    }

    private static string Decoded(string address)
    {
        var at = address.LastIndexOf('@');
        if (at < 0 || !address.AsSpan(at + 1).Contains("xn--", StringComparison.OrdinalIgnoreCase))
        {
            return address;
        }
        try
        {
            return address[..(at + 1)] + Idn.GetUnicode(address[(at + 1)..]);
        }
        catch (ArgumentException)
        {
            // Not a valid A-label after all: shown as it came.
            return address;
        }
    }
}
