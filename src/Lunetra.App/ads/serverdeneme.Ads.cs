using Lunetra.App.ads;
using Lunetra.App.catalogue;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Number of image slots of the in-house banner.</summary>
    internal const int ic_reklam_slotsayisi = 3;

    internal const string ic_reklam_klasoru = PicturePaths.AdFolder;

    /// <summary>Asks the ad view for a full-screen ad.</summary>
    public void reklam_oynat()
    {
        reklam.reklamgoster = true;
        bolumtiklanmasayisi = 0;
    }

    /// <summary>The in-house ad hand-over, once per parsed ad list (frame loop step 3).</summary>
    public void ic_reklam_devral()
    {
        reklambilgisi_indi = false;
        var n = icReklamlar.Count;
        if (n == 0)
        {
            return;
        }
        // Rows beyond the three slots have nowhere to go and are left out.
        for (var k = 0; k < n - 1 && k < ic_reklam_slotsayisi && k < reklamResimler.Length; k++)
        {
            var dosya = icReklamlar[k].resim;
            yerelkayit.klasor_olustur(yerelkayit.onbellekklasoru);
            var yerel = resimonbellegi.duz_dosya_adi(dosya) ? yerelkayit.yol(yerelkayit.onbellekklasoru + "/" + dosya) : null;
            if (yerel is not null && resimonbellegi.baglanti_mi(dosya))
            {
                reklamResimler[k].Sprite = Sprite.Create(new Texture2D(1, 1));
                resimyuklendi = true;
                continue;
            }
            if (yerel is not null && File.Exists(yerel))
            {
                StartCoroutine(reklam_diskten(dosya, k));
            }
            else
            {
                StartCoroutine(reklam_resimyukle(dosya, k));
            }
            resimyuklendi = true;
        }
        var son = icReklamlar[n - 1];
        StartCoroutine(giris_resimyukle(son.resim));
        yukleniyorpaneli.SetActive(false);
        kargoFiyati = son.hedeflink;
        textKargoFiyati.Text = kargoFiyati;
    }

    /// <summary>A cached ad picture, decoded off the main thread to the size the banner shows.</summary>
    private IEnumerator reklam_diskten(string dosya, int sira)
    {
        byte[]? veri = null;
        try
        {
            veri = yerelkayit.dosya_oku(yerelkayit.onbellekklasoru + "/" + dosya, WebRequestMessage.PictureMaxBodyBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log(dosya + " dosyası indirilemedi!");
        }
        Texture2D? doku = null;
        if (veri is not null)
        {
            var yukleme = Texture2D.LoadInBackground(veri, reklam_butcesi());
            yield return yukleme;
            doku = yukleme.Texture;
            if (doku is null)
            {
                Debug.Log(dosya + " dosyası indirilemedi!");
            }
        }
        reklamResimler[sira].Sprite = Sprite.Create(doku ?? new Texture2D(1, 1));
    }

    private long reklam_butcesi() => resimonbellegi.piksel_butcesi(gosterilen_reklamresim);

    public IEnumerator reklam_resimyukle(string dosya, int sira)
    {
        var hedef = new Texture2D(1, 1);
        yield return ic_reklam_resmi_indir(dosya, t => hedef = t, reklam_butcesi());
        if (sira >= 0 && sira < reklamResimler.Length)
        {
            reklamResimler[sira].Sprite = Sprite.Create(hedef);
        }
    }

    public IEnumerator giris_resimyukle(string dosya)
    {
        var hedef = new Texture2D(1, 1);
        yield return ic_reklam_resmi_indir(dosya, t => hedef = t, resimonbellegi.piksel_butcesi(girisresim));
        girisresim.Sprite = Sprite.Create(hedef);
    }

    /// <summary>Downloads one picture of the ad folder; a failure leaves the blank texture and logs one line.</summary>
    private IEnumerator ic_reklam_resmi_indir(string dosya, Action<Texture2D> sonuc, long butce)
    {
        if (!resimonbellegi.duz_dosya_adi(dosya))
        {
            Debug.Log(dosya + " dosyası indirilemedi!");
            yield break;
        }
        var istek = WebRequest.GetTexture(hizmetler.Settings.ImageHost + ic_reklam_klasoru + Uri.EscapeDataString(dosya), butce);
        yield return istek.Send();
        if (istek.Result != WebResult.Success || istek.Texture is null)
        {
            Debug.Log(istek.Error.Length > 0 && !istek.Refused ? istek.Error : dosya + " dosyası indirilemedi!");
            yield break;
        }
        sonuc(istek.Texture);
    }

    /// <summary>The in-house ad rotation timer (frame loop step 8).</summary>
    public void ic_reklam_zamanlayici()
    {
        targetTime -= Time.DeltaTime;
        if (targetTime > 0)
        {
            return;
        }
        if (kapatmasayisi < 3)
        {
            bizimreklam_goster();
        }
        else
        {
            // Three closes: two minutes without an in-house ad, then the cycle starts again at ad 0.
            kapatmasayisi = 0;
            targetTime = 120;
        }
    }

    public void bizimreklam_goster()
    {
        targetTime = 60;
        if (kapatmasayisi is >= 0 and <= 2)
        {
            gosterilecek_reklamID = kapatmasayisi;
        }
        var resimli = true;
        if (gosterilecek_reklamID >= icReklamlar.Count)
        {
            gosterilecek_reklamID = 1;
        }
        else if (gosterilecek_reklamID == 5)
        {
            resimli = false;
        }
        if (resimli && resimyuklendi && gosterilecek_reklamID < reklamResimler.Length && gosterilecek_reklamID < icReklamlar.Count)
        {
            gosterilen_reklamresim.Sprite = reklamResimler[gosterilecek_reklamID].Sprite;
            StartCoroutine(reklambilgisiGonder(icReklamlar[gosterilecek_reklamID].ID, AdReportForm.Showing));
        }
        // The automatic close hides the panel, so each showing brings it back.
        bizimreklampaneli.SetActive(true);
        bizimreklam.SetActive(true);
        if (bizimreklam.GetComponent<Animator>() is { } anim)
        {
            anim.Enabled = true;
            if (anim.HasState("bizimreklam"))
            {
                anim.Play("bizimreklam");
            }
        }
        CancelInvoke(nameof(otomatik_reklam_kapat));
        Invoke(nameof(otomatik_reklam_kapat), 7);
    }

    public void otomatik_reklam_kapat() => bizimreklampaneli.SetActive(false);

    /// <summary>The close control only counts; the scene hides the banner.</summary>
    public void bizimreklam_kapat() => kapatmasayisi++;

    public void bizimreklam_indir()
    {
        if (gosterilecek_reklamID == 5)
        {
            if (reklam_hedefi(hizmetler.Settings.AdDefaultLink) is { } varsayilan)
            {
                Application.OpenUrl(varsayilan);
            }
            return;
        }
        if (gosterilecek_reklamID < 0 || gosterilecek_reklamID >= icReklamlar.Count)
        {
            return;
        }
        var r = icReklamlar[gosterilecek_reklamID];
        if (reklam_hedefi(r.hedeflink) is { } hedef)
        {
            Application.OpenUrl(hedef);
            StartCoroutine(reklambilgisiGonder(r.ID, AdReportForm.Tap));
        }
    }

    /// <summary>
    /// The address a tap opens, trimmed, or null: the link must contain "http" (the banner's tap rule) and also be an
    /// absolute http or https address, so neither "HTTP://…" nor "javascript:…http" reaches the system.
    /// </summary>
    internal static string? reklam_hedefi(string link)
    {
        var hedef = link.Trim();
        return hedef.Contains("http", StringComparison.Ordinal)
            && Uri.TryCreate(hedef, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            && u.Host.Length > 0
            ? hedef
            : null;
    }

    /// <summary>Posts one showing or tap to the report form; the answer is not read and nothing is retried.</summary>
    public IEnumerator reklambilgisiGonder(string reklamID, string tur)
    {
        var form = new WebForm();
        form.AddField(AdReportForm.AdId, reklamID);
        form.AddField(AdReportForm.Kind, tur);
        form.AddField(AdReportForm.DeviceModel, SystemInfo.DeviceModel);
        form.AddField(AdReportForm.Device, Application.SystemLanguage + ", " + SystemInfo.DeviceUniqueIdentifier);
        var istek = WebRequest.Post(BASE_reklam, form);
        yield return istek.Send();
    }
}
