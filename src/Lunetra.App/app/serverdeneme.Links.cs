using Lunetra.App.platform.Mail;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    public void mail_ac() => baglanti_ac(destek_maili_baglantisi(hizmetler.Settings.SupportEmail));

    public void playstore_ac() => baglanti_ac(web_baglantisi(hizmetler.Settings.StorePage));

    public void instagram_ac() => baglanti_ac(instagram_baglantisi(hizmetler.Settings.InstagramProfile));

    public void kayitol()
    {
        var s = hizmetler.Settings;
        baglanti_ac(kayit_baglantisi(s.SignUpPage, s.RefGuid));
    }

    /// <summary>An absolute http or https address, or null: nothing else is handed to the system as a web link.</summary>
    internal static string? web_baglantisi(string adres) =>
        Uri.TryCreate(adres.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.Host.Length > 0
            ? uri.AbsoluteUri
            : null;

    /// <summary>The sign-up page with the shop's referral identifier in the query key RefGuid.</summary>
    internal static string? kayit_baglantisi(string sayfa, string refGuid)
    {
        if (web_baglantisi(sayfa) is not { } temel || !Guid.TryParse(refGuid, out var guid))
        {
            return null;
        }
        var ayrac = temel.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        return temel + ayrac + "RefGuid=" + guid.ToString("D");
    }

    /// <summary>A mailto: link to exactly one plain address, so a setting cannot smuggle in extra recipients or headers.</summary>
    internal static string? destek_maili_baglantisi(string adres) =>
        PlainAddress.TryParse(adres, out var kutu) && kutu.AsSpan().IndexOfAny("?&#%/ ") < 0
            ? "mailto:" + kutu
            : null;

    /// <summary>The Instagram app on the profile; profile names are letters, digits, "." and "_".</summary>
    internal static string? instagram_baglantisi(string profil)
    {
        profil = profil.Trim().TrimStart('@');
        if (profil.Length is 0 or > 30)
        {
            return null;
        }
        foreach (var c in profil)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
            {
                return null;
            }
        }
        return "instagram://user?username=" + profil;
    }

    // The platform gets the link as one argument; a target that cannot be built from the settings is refused here.
    private void baglanti_ac(string? baglanti)
    {
        if (baglanti is null)
        {
            uyarimesaj_goster("Bağlantı açılamadı.");
            return;
        }
        Application.OpenUrl(baglanti);
    }
}
