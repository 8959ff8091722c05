namespace Lunetra.App.cart;

/// <summary>The shop's account for bank transfers, as the customer reads it after ordering with "Banka".</summary>
public static class banka
{
    /// <summary>The embedded server's account: plainly a demonstration, with an IBAN that passes the check.</summary>
    public const string demo_banka = "Demo Bankası (örnek hesap, gerçek değildir)";
    public const string demo_hesap_sahibi = "Lunetra Demo Mağazası";
    public const string demo_iban = "TR480009900000000012345678";

    /// <summary>An IBAN by ISO 13616: country letters, two check digits, letters and digits, 15 to 34 in all, remainder 1 by 97. Spaces are allowed between groups.</summary>
    public static bool gecerli_iban(string iban)
    {
        var s = iban.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        if (s.Length is < 15 or > 34 || !char.IsAsciiLetterUpper(s[0]) || !char.IsAsciiLetterUpper(s[1]) || !char.IsAsciiDigit(s[2]) || !char.IsAsciiDigit(s[3]))
        {
            return false;
        }
        // Turkish IBANs have a fixed length of 26.
        if (s.StartsWith("TR", StringComparison.Ordinal) && s.Length != 26)
        {
            return false;
        }
        var kalan = 0;
        foreach (var c in s[4..] + s[..4])
        {
            if (char.IsAsciiDigit(c))
            {
                kalan = ((kalan * 10) + (c - '0')) % 97;
            }
            else if (char.IsAsciiLetterUpper(c))
            {
                kalan = ((kalan * 100) + (c - 'A' + 10)) % 97;
            }
            else
            {
                return false;
            }
        }
        return kalan == 1;
    }

    /// <summary>The IBAN in groups of four, as banks print it.</summary>
    public static string gruplu(string iban)
    {
        var s = iban.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        var sb = new System.Text.StringBuilder();
        for (var k = 0; k < s.Length; k += 4)
        {
            if (k > 0)
            {
                sb.Append(' ');
            }
            sb.Append(s.AsSpan(k, Math.Min(4, s.Length - k)));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The transfer details added after the described text: the account, and the order number as the
    /// transfer's description. Empty when no valid account is set.
    /// </summary>
    public static string havale_bilgisi(AppSettings s, string siparisNo)
    {
        if (s.BankIban.Length == 0 || !gecerli_iban(s.BankIban))
        {
            return "";
        }
        return "Banka: " + s.BankName + "\nHesap sahibi: " + s.BankHolder + "\nIBAN: " + gruplu(s.BankIban)
            + "\nAçıklama: " + siparisNo;
    }
}
