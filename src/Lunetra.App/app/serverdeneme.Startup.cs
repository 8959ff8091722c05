using Lunetra.App.platform.Push;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Files of an older installation, removed at start-up when "/user.sav" is there.</summary>
    internal static readonly string[] eski_kurulum_dosyalari = ["/user.sav", "/dtbs.csv", "/haricir.csv", "/kmpnylr.csv", "/sprs.sav"];

    /// <summary>Leftovers removed at every quit.</summary>
    internal static readonly string[] cikis_dosyalari = ["/rklmlr.csv", "/dnsmnbilgi.csv", "/dnsmn.csv", "/sprsler.csv", "/system.csv", "/alanidler.csv", "/dnsmn3.sav"];

    /// <summary>Leftovers removed at quit only when "/fy1.csv" is there.</summary>
    internal static readonly string[] cikis_fy_dosyalari = ["/fy1.csv", "/fy2.csv", "/fy3.csv", "/fy4.csv", "/fy51.csv", "/fy52.csv", "/fy53.csv", "/fy61.csv", "/fy62.csv", "/fy63.csv", "/fy64.csv"];

    /// <summary>The push-message service the handlers are subscribed to; null until start-up reaches that step.</summary>
    internal IPushService? push_servisi;

    public override void Start()
    {
        dosyayolu = Application.PersistentDataPath;
        if (dosyayolu.Length > 0)
        {
            yerelkayit.klasor_olustur("");
        }

        if (File.Exists(yerelkayit.yol(yerelkayit.sayacdosyasi)))
        {
            toplamboyut = yerelkayit.sayaci_oku();
            if (yerelkayit.tasarruf_gosterilir(toplamboyut))
            {
                verisiltext.SetActive(true);
                toplamboyuttext.Text = yerelkayit.tasarruf_yazisi(toplamboyut);
            }
        }

        if (File.Exists(yerelkayit.yol("/user.sav")))
        {
            foreach (var ad in eski_kurulum_dosyalari)
            {
                yerelkayit.dosya_sil(ad);
            }
        }

        if (internetkontrol() != 1)
        {
            sonuyaripaneli.SetActive(true);
            return;
        }
        if (hizmetler.Settings.ServerFailure is { Length: > 0 } neden)
        {
            sunucu_baslatilamadi(neden);
            return;
        }

        invoke_ayarlari_yukle();

        AnimatorOf(yanpanel)?.Enabled = false;
        AnimatorOf(bizimreklam)?.Enabled = false;
        giriskontrol = 0;
        yanpanelilkpoz = yanpanel.Transform.WorldPosition;
        sepeteeklenenurunsayisi = 0;
        giris_kontrolu();
        ekranversionyazisi.Text = surum_yazisi(Application.Version);
        reklamResimler = [reklamresim1, reklamresim2, reklamresim3];

        push_servisi = hizmetler.Push ?? new LocalPushService();
        push_servisi.TokenReceived += OnTokenReceived;
        push_servisi.MessageReceived += OnMessageReceived;
    }

    /// <summary>
    /// The program's order server could not start: no list can arrive, so the final panel says why (and the
    /// warning first, as without network) instead of a loading overlay that never goes.
    /// </summary>
    internal void sunucu_baslatilamadi(string neden)
    {
        son_panel_yazisi("baslik", "Sipariş sunucusu başlatılamadı");
        son_panel_yazisi("aciklama", neden);
        sonuyaripaneli.SetActive(true);
        uyarimesaj_goster(neden);
    }

    /// <summary>
    /// The program's server was still starting when start-up ran (it starts beside the window) and then could not:
    /// the lists waiting for it are dropped and the final panel says why, as when the failure was known at start.
    /// </summary>
    public void sunucu_sonradan_baslatilamadi(string neden)
    {
        CancelInvoke(nameof(ayarlari_yukle));
        StopAllCoroutines();
        yukleniyorpaneli.SetActive(false);
        sunucu_baslatilamadi(neden);
    }

    /// <summary>
    /// The program's server has started and told its addresses and owner (a first start makes the owner then);
    /// every later command uses them. The role decided at start-up stays.
    /// </summary>
    public void sunucu_ayarlari(AppSettings ayarlar)
    {
        ArgumentNullException.ThrowIfNull(ayarlar);
        hizmetler = hizmetler with { Settings = ayarlar };
        db_url = ayarlar.OrderServerUrl;
        BASE_reklam = ayarlar.AdReportUrl;
        server.sunucu.ayarla(ayarlar);
    }

    private void son_panel_yazisi(string ad, string metin)
    {
        if (sonuyaripaneli.Find(ad)?.GetComponent<Label>() is { } etiket)
        {
            etiket.Text = metin;
        }
    }

    public void invoke_ayarlari_yukle()
    {
        yukleniyorpaneli.SetActive(true);
        Invoke(nameof(ayarlari_yukle), 0.1f);
    }

    /// <summary>The three list downloads, started together; each resumes on its own answer.</summary>
    public void ayarlari_yukle()
    {
        StartCoroutine(sql_urunlistesi());
        StartCoroutine(sql_kampanyalistesi());
        StartCoroutine(sql_reklamlistesi());
    }

    /// <summary>Decides from the saved user record whether this device is the owner's or a customer's.</summary>
    public void giris_kontrolu()
    {
        if (internetkontrol() != 1)
        {
            return;
        }
        if (!yerelkayit.kayit_var())
        {
            giriskontrol = 0;
            return;
        }

        kaydi_geri_oku();

        if (sahip_mi(savedName.Text, savedusertel.Text, hizmetler.Settings))
        {
            panelleri_kapat();
            ilkgirispaneli.SetActive(true);
            gosterilenpanel = 0;
            menu_siparislerbuton.SetActive(true);
            menu_sepetimbuton.SetActive(false);
            rol_menusu(sahip: true);
            Desk.OpenBook();
            Desk.StartAlerts();
        }
        else
        {
            menu_siparislerbuton.SetActive(false);
            menu_sepetimbuton.SetActive(true);
            rol_menusu(sahip: false);
        }
        giriskontrol = 1;
    }

    /// <summary>
    /// Exact, case-sensitive match of name and code. A device whose owner identity is not configured has no
    /// owner: otherwise an empty or blank record would match the empty settings.
    /// </summary>
    internal static bool sahip_mi(string ad, string kod, AppSettings ayarlar) =>
        ayarlar.OwnerName.Length > 0 && ayarlar.OwnerCode.Length > 0
        && string.Equals(ad, ayarlar.OwnerName, StringComparison.Ordinal)
        && string.Equals(kod, ayarlar.OwnerCode, StringComparison.Ordinal);

    /// <summary>
    /// The version text reduced to its 1st, 3rd and 5th characters joined by "." when it has the expected
    /// shape (three single digits joined by full stops); any other text is shown whole, since picking
    /// characters out of "1.10.2" would show a version that does not exist.
    /// </summary>
    internal static string surum_yazisi(string surum)
    {
        var tekhaneli = surum.Length == 5 && char.IsAsciiDigit(surum[0]) && surum[1] == '.' && char.IsAsciiDigit(surum[2])
            && surum[3] == '.' && char.IsAsciiDigit(surum[4]);
        return tekhaneli ? surum[0] + "." + surum[2] + "." + surum[4] : surum.Trim();
    }

    /// <summary>The token is private to the device, so only the fixed text is logged.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        Debug.Log("Received Registration Token: ");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Debug.Log("Received a new message from: " + tek_satir(e.Message.From));

    public override void OnApplicationQuit()
    {
        if (push_servisi is not null)
        {
            push_servisi.TokenReceived -= OnTokenReceived;
            push_servisi.MessageReceived -= OnMessageReceived;
        }

        // Without a data folder the names would point at the file system's root.
        if (dosyayolu.Length == 0)
        {
            return;
        }
        foreach (var ad in cikis_dosyalari)
        {
            yerelkayit.dosya_sil(ad);
        }
        if (File.Exists(yerelkayit.yol("/fy1.csv")))
        {
            foreach (var ad in cikis_fy_dosyalari)
            {
                yerelkayit.dosya_sil(ad);
            }
        }
    }

    private static Animator? AnimatorOf(GameObject? o) => o?.GetComponent<Animator>();

    // The sender comes from outside; a line break in it would forge a second log line.
    internal static string tek_satir(string metin)
    {
        var b = new System.Text.StringBuilder(metin.Length);
        foreach (var c in metin)
        {
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        return b.ToString();
    }

    /// <summary>Reads the user record whole and fills the saved labels and the customer number from its pieces.</summary>
    private void kaydi_geri_oku()
    {
        readText = yerelkayit.kayit_metni();
        fields = yerelkayit.kaydi_ayir(readText);
        savedName.Text = fields[0];
        savedEmail.Text = fields[1];
        savedusertel.Text = fields[2];
        saveduseradres.Text = fields[3];
        savedmusteriID = fields[4];
    }
}
