namespace Lunetra.App.catalogue;

/// <summary>
/// The picture cache under the data folder: plain file names only, pictures stored exactly as received, and
/// the saved-traffic counter. Shared by the card list and the campaign gallery.
/// </summary>
public static class resimonbellegi
{
    public const string urunklasoru = PicturePaths.ProductFolder;
    public const string kampanyaklasoru = PicturePaths.CampaignFolder;

    /// <summary>A name from the server may only name a file inside the cache folder; both sides share the rule.</summary>
    public static bool duz_dosya_adi(string ad) => PictureNames.IsPlain(ad);

    public static string yerel_yol(string ad) => yerelkayit.yol(yerelkayit.onbellekklasoru + "/" + ad);

    public static string uzak_adres(string sunucu, string klasor, string ad) =>
        sunucu + klasor + Uri.EscapeDataString(ad);

    /// <summary>Creates "/u" when it is missing.</summary>
    public static void klasoru_hazirla()
    {
        if (!Directory.Exists(yerelkayit.yol(yerelkayit.onbellekklasoru)))
        {
            yerelkayit.klasor_olustur(yerelkayit.onbellekklasoru);
        }
    }

    public static bool var_mi(string ad) => File.Exists(yerel_yol(ad));

    /// <summary>
    /// True (with one log line) when the cache folder or the picture's file in it is a symbolic link: the cache is
    /// never read or written through one, so such a picture is neither shown from disk nor downloaded.
    /// </summary>
    public static bool baglanti_mi(string ad)
    {
        if (!yerelkayit.onbellekte_baglanti_var(ad))
        {
            return false;
        }
        Debug.Log(ad + " önbellekte bir bağlantı üzerinden; kullanılmadı");
        return true;
    }

    /// <summary>
    /// The most pixels a picture is decoded to: the window pixels its slot covers, so a picture costs what it shows
    /// (a window made larger later has it decoded again, larger, when drawn). Before the first frame, and without a
    /// window, twice the slot's pixels at the scene's reference resolution.
    /// </summary>
    public static long piksel_butcesi(Image slot)
    {
        var boyut = slot.Transform.Size;
        var olcek = Player.CurrentOrNull?.DrawScale ?? 0;
        var butce = olcek > 0 ? Math.Max(EnAzPiksel, (long)(boyut.X * olcek * boyut.Y * olcek)) : (long)(2 * boyut.X * boyut.Y);
        return butce > 0 ? butce : PictureScaling.Unlimited;
    }

    // A window shrunk to almost nothing still decodes a recognisable picture.
    private const long EnAzPiksel = 64 * 64;

    /// <summary>
    /// A hit: reads the cached file now and decodes it off the main thread, so no frame waits for a decode; the
    /// slot is filled when it is done, unless its item has been destroyed meanwhile. A file that cannot be read
    /// or does not decode leaves a blank picture.
    /// </summary>
    public static IEnumerator diskten_yukle(string ad, Func<Image?> slot, long butce)
    {
        byte[] veri;
        try
        {
            // A cached picture larger than any download could be is not one the cache wrote.
            veri = yerelkayit.dosya_oku(yerelkayit.onbellekklasoru + "/" + ad, WebRequestMessage.PictureMaxBodyBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log(ad + " resmi okunamadı: " + e.Message);
            if (slot() is { } bos)
            {
                goster(bos, new Texture2D(1, 1));
            }
            yield break;
        }
        var yukleme = Texture2D.LoadInBackground(veri, butce);
        yield return yukleme;
        if (yukleme.Texture is null)
        {
            Debug.Log(ad + " resmi açılamadı");
        }
        if (slot() is { } hedef)
        {
            goster(hedef, yukleme.Texture ?? new Texture2D(1, 1));
        }
    }

    /// <summary>The slot's colour is the placeholder until a picture arrives; the picture is drawn untinted.</summary>
    public static void goster(Image slot, Texture2D doku)
    {
        slot.Sprite = Sprite.Create(doku);
        slot.Color = Color.White;
    }

    /// <summary>Writes the counter file and refreshes the notice; the notice stays hidden at 0 or less.</summary>
    public static void sayaci_kaydet(GameObject? verisiltext, Label? toplamboyuttext)
    {
        yerelkayit.sayaci_yaz(serverdeneme.toplamboyut);
        if (yerelkayit.tasarruf_gosterilir(serverdeneme.toplamboyut))
        {
            toplamboyuttext?.Text = yerelkayit.tasarruf_yazisi(serverdeneme.toplamboyut);
            verisiltext?.SetActive(true);
        }
    }

    /// <summary>
    /// Shows the downloaded picture in the slot (blank on any failure), unless the slot's item has been
    /// destroyed meanwhile; the caller then starts the store step in every case.
    /// </summary>
    public static IEnumerator indir(WebRequest istek, Func<Image?> slot)
    {
        var doku = new Texture2D(1, 1);
        yield return istek.Send();
        // A body refused for its size or encoding has had its line from the player already.
        if (istek.Error.Length > 0 && !istek.Refused)
        {
            Debug.Log(istek.Error);
        }
        else if (istek.Texture is { } t)
        {
            doku = t;
        }
        if (slot() is { } hedef)
        {
            goster(hedef, doku);
        }
    }

    /// <summary>
    /// The store step, from the bytes the texture request has already downloaded: a picture missed once costs one
    /// download. A failed transfer stores nothing; bytes that arrived whole are stored as received.
    /// </summary>
    public static IEnumerator sakla(WebRequest istek, string ad)
    {
        if (!istek.IsDone)
        {
            yield return istek;
        }
        if (istek.Result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            Debug.Log(ad + " dosyası indirilemedi!");
            yield break;
        }
        if (baglanti_mi(ad))
        {
            yield break;
        }
        try
        {
            // Temp file and rename: a crash never leaves a torn picture that would be used forever.
            PrivateFile.WriteAllBytes(yerel_yol(ad), istek.Data);
            serverdeneme.toplamboyut += istek.Data.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder was cleared meanwhile: the picture is simply not cached.
            Debug.Log(ad + " dosyası kaydedilemedi: " + e.Message);
        }
    }
}
