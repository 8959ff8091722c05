namespace Lunetra.App.server;

/// <summary>
/// Builds the form posts for the order server: `komut` first, then the command's own fields in the
/// order given. The caller sends the request and reads its body; nothing is retried and no time limit
/// is set.
/// </summary>
public static class sunucu
{
    // Class-wide like the rest of the app's shared state: the scene build sets them from the program's settings.
    public static string sunucu_adresi = "";
    public static string sahip_anahtari = "";

    internal static void ResetClassState()
    {
        sunucu_adresi = "";
        sahip_anahtari = "";
    }

    /// <summary>Takes the order server address and the owner's key from the settings the program handed in.</summary>
    public static void ayarla(AppSettings ayarlar)
    {
        ArgumentNullException.ThrowIfNull(ayarlar);
        sunucu_adresi = ayarlar.OrderServerUrl;
        sahip_anahtari = ayarlar.OwnerServerKey;
    }

    /// <summary>A command to the configured order server address.</summary>
    public static WebRequest komut(string komut, params (string, string)[] alanlar) =>
        adrese(sunucu_adresi, komut, alanlar);

    /// <summary>An owner's command: the same post with the owner's bearer key.</summary>
    public static WebRequest sahip_komut(string komut, params (string, string)[] alanlar) =>
        sahip_adrese(sunucu_adresi, komut, alanlar);

    /// <summary>A command to an explicit address (the controller's `db_url`).</summary>
    public static WebRequest adrese(string url, string komut, params (string, string)[] alanlar)
    {
        var form = new WebForm();
        form.AddField(FormFields.Command, komut);
        foreach (var (ad, deger) in alanlar)
        {
            form.AddField(ad, deger);
        }
        var istek = WebRequest.Post(url, form);
        istek.MaxBodyBytes = AnswerLimits.For(komut);
        return istek;
    }

    public static WebRequest sahip_adrese(string url, string komut, params (string, string)[] alanlar)
    {
        var istek = adrese(url, komut, alanlar);
        var anahtar = sahip_anahtari;
        // A device without a key sends no header rather than an empty credential.
        if (anahtar.Length > 0)
        {
            istek.SetRequestHeader("Authorization", "Bearer " + anahtar);
        }
        return istek;
    }

    /// <summary>The body as text; transport failures and HTTP errors give whatever arrived, usually "".</summary>
    public static string cevap(WebRequest istek) => istek.Text;
}
