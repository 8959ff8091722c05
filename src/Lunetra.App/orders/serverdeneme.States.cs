using Lunetra.App.orders;
using Lunetra.App.server;

namespace Lunetra.App.app;

/// <summary>
/// Order states and payment marks in the viewer. An order moved out of state "0" leaves the viewer's
/// queue and the next one is shown at once, without a new inbox visit; the order list keeps it.
/// </summary>
public partial class serverdeneme
{
    /// <summary>The viewer's extra labels and buttons beside the described ones.</summary>
    public Label sprssaat = null!;
    public Label sprsdurum = null!;
    public Image sprsdurum_zemin = null!;
    public Label sprsodeme = null!;
    public GameObject bekleyen_siparis_yok = null!;

    /// <summary>The row of state and payment buttons; each is named after its operation.</summary>
    public GameObject siparis_islemleri = null!;

    /// <summary>True while a state or payment change waits for the server; a second press meanwhile does nothing.</summary>
    public bool siparis_degisiyor;

    public void siparis_hazirlaniyor() => siparis_durumu_ver(siparisdurumu.hazirlaniyor);

    public void siparis_kargoya_verildi() => kargo_bilgisi_sor();

    public void siparis_teslim_edildi() => siparis_durumu_ver(siparisdurumu.teslim);

    /// <summary>The order whose cancelling waits for a second press: it mails the customer and has no way back.</summary>
    public string iptal_onayi = "";

    public void siparis_iptal()
    {
        if (ekrandaki_siparis() is not { } o)
        {
            return;
        }
        if (iptal_onayi != o.siparisID)
        {
            iptal_onayi = o.siparisID;
            dugme_yazisi(nameof(siparis_iptal), "Emin misiniz?");
            return;
        }
        siparis_durumu_ver(siparisdurumu.iptal);
    }

    public void siparis_odendi() => siparis_odemesi_ver("1");

    public void siparis_odenmedi() => siparis_odemesi_ver("0");

    private void siparis_durumu_ver(string durum, params (string, string)[] ek)
    {
        if (!siparis_degisiyor && ekrandaki_siparis() is { } o && o.siparisDurum != durum)
        {
            // Sent with the state the device shows, so a move from a stale screen is refused.
            StartCoroutine(sql_siparisDurum(o.siparisID, durum, [(FormFields.OldStatus, o.siparisDurum), .. ek]));
        }
    }

    private void siparis_odemesi_ver(string odendi)
    {
        if (!siparis_degisiyor && ekrandaki_siparis() is { } o && o.odendi != odendi)
        {
            StartCoroutine(sql_siparisDegistir(o.siparisID, ServerCommands.SetPaid, [(FormFields.Paid, odendi), (FormFields.OldPaid, o.odendi)],
                x => x.odemeyle(odendi, simdiki_zaman())));
        }
    }

    public IEnumerator sql_siparisDurum(string siparisID, string durum) => sql_siparisDurum(siparisID, durum, []);

    /// <summary>A state move with fields that go with it (the shipment's carrier and tracking number).</summary>
    internal IEnumerator sql_siparisDurum(string siparisID, string durum, (string, string)[] ek) =>
        sql_siparisDegistir(siparisID, ServerCommands.SetStatus, [(FormFields.Status, durum), .. ek], o => o.durumla(durum, simdiki_zaman()));

    public IEnumerator sql_siparisOdeme(string siparisID, string odendi) =>
        sql_siparisDegistir(siparisID, ServerCommands.SetPaid, [(FormFields.Paid, odendi)], o => o.odemeyle(odendi, simdiki_zaman()));

    /// <summary>
    /// One owner's change of an order. On "1" the order changes everywhere it is shown; on "2" (another device
    /// changed it meanwhile, or the move is not allowed) the book is synced and the order shown as it now stands;
    /// "0" or a failure is told.
    /// </summary>
    private IEnumerator sql_siparisDegistir(string siparisID, string komut, (string, string)[] alanlar, Func<siparislertablosu, siparislertablosu> degis)
    {
        siparis_degisiyor = true;
        var istek = sunucu.sahip_adrese(db_url, komut, [(FormFields.OrderId, siparisID), .. alanlar]);
        yield return sahip_istegi(istek);
        siparis_degisiyor = false;
        if (sahip_istegi_basarisiz(istek))
        {
            yield break;
        }
        var cevap = sahip_cevabi(istek);
        if (cevap == "1")
        {
            siparisi_degistir(siparisID, degis);
            Desk.SyncBook();
        }
        else if (cevap == OrderBookPage.ChangedElsewhere)
        {
            if (Desk.SyncBook() is { } sync)
            {
                yield return sync;
            }
            if (Desk.BookInUse && Desk.Book!.Find(siparisID) is { } simdi)
            {
                siparisi_degistir(siparisID, _ => simdi);
            }
            uyarimesaj_goster("Bu sipariş başka bir cihazda değiştirildi.");
        }
        else if (cevap == "0")
        {
            uyarimesaj_goster("Bir hata oluştu");
        }
    }

    private static string simdiki_zaman() => Time.LocalNow.ToString(siparisdurumu.tarih_bicimi, CultureInfo.InvariantCulture);

    /// <summary>Puts the changed order in every list that holds it, takes it out of the queue when it left state "0", and redraws.</summary>
    private void siparisi_degistir(string siparisID, Func<siparislertablosu, siparislertablosu> degis)
    {
        yerine_koy(siparisler, siparisID, degis);
        if (Desk.BookInUse)
        {
            if (Desk.Book!.Find(siparisID) is { } kayitli)
            {
                Desk.Book.Replace(degis(kayitli));
            }
            tum_siparisler = Desk.Book.NewestFirst;
        }
        else
        {
            yerine_koy(tum_siparisler, siparisID, degis);
        }
        if (listeden_acilan is { } l && l.siparisID == siparisID)
        {
            listeden_acilan = degis(l);
        }
        var k = kayitli_siparisler.FindIndex(s => s.siparisID == siparisID);
        if (k >= 0)
        {
            var yeni = degis(kayitli_siparisler[k]);
            if (yeni.siparisDurum == siparisdurumu.yeni)
            {
                kayitli_siparisler[k] = yeni;
            }
            else
            {
                kayitli_siparisler.RemoveAt(k);
                gelensiparissayisi = kayitli_siparisler.Count;
                if (gosterilensiparissayisideg > kayitli_siparisler.Count)
                {
                    gosterilensiparissayisideg = Math.Max(1, kayitli_siparisler.Count);
                }
            }
        }
        tumsiparis_filtrele();
        siparis_ekranini_yenile();
    }

    private static void yerine_koy(List<siparislertablosu> liste, string siparisID, Func<siparislertablosu, siparislertablosu> degis)
    {
        for (var k = 0; k < liste.Count; k++)
        {
            if (liste[k].siparisID == siparisID)
            {
                liste[k] = degis(liste[k]);
            }
        }
    }

    /// <summary>Redraws the viewer for the order now at its position: the queue's or the one opened from the list.</summary>
    internal void siparis_ekranini_yenile()
    {
        if (!danismanpaneli.ActiveSelf)
        {
            return;
        }
        if (listeden_acilan is not null)
        {
            listedeki_siparisi_goster();
            return;
        }
        if (kayitli_siparisler.Count == 0)
        {
            siparisekraninitemizle();
            siparislistele_silemri = 1;
            toplamsiparissayisi.Text = "0";
            gosterilensiparissayisi.Text = "0";
            siparis_ek_bilgileri(null);
            return;
        }
        toplamsiparissayisi.Text = gelensiparissayisi.ToString(CultureInfo.InvariantCulture);
        gosterilensiparissayisi.Text = gosterilensiparissayisideg.ToString(CultureInfo.InvariantCulture);
        siparisekraninitemizle();
        siparisleriListele();
    }

    /// <summary>The time, state chip, payment line and the buttons that fit the order on screen; with none, the empty-queue note.</summary>
    internal void siparis_ek_bilgileri(siparislertablosu? o)
    {
        iptal_onayi = "";
        dugme_yazisi(nameof(siparis_iptal), "İptal");
        bekleyen_siparis_yok.SetActive(o is null);
        sprssaat.Text = o is not null && o.siparis_tarih.Length > 11 ? "Saat " + o.siparis_tarih[11..] : "";
        sprsdurum_zemin.GameObject.SetActive(o is not null);
        sprsdurum.Text = o is null ? "" : siparisdurumu.ad(o.siparisDurum);
        if (o is not null)
        {
            sprsdurum_zemin.Color = siparisdurumu.renk(o.siparisDurum);
        }
        sprsodeme.Text = o is null ? "" : siparisdurumu.odeme_metni(o, Time.LocalNow);
        var sonraki = o is null ? null : siparisdurumu.sonraki(o.siparisDurum);
        dugme(nameof(siparis_hazirlaniyor)).SetActive(sonraki == siparisdurumu.hazirlaniyor);
        dugme(nameof(siparis_kargoya_verildi)).SetActive(sonraki == siparisdurumu.kargoda);
        dugme(nameof(siparis_teslim_edildi)).SetActive(sonraki == siparisdurumu.teslim);
        dugme(nameof(siparis_iptal)).SetActive(o is not null && siparisdurumu.iptal_edilebilir(o.siparisDurum));
        var banka = o is not null && o.odemeSekli == siparisdurumu.banka;
        dugme(nameof(siparis_odendi)).SetActive(banka && o!.odendi != "1");
        dugme(nameof(siparis_odenmedi)).SetActive(banka && o!.odendi == "1");
    }

    private GameObject dugme(string ad) => siparis_islemleri.FindRequired(ad);

    private void dugme_yazisi(string ad, string yazi)
    {
        if (dugme(ad).Find("yazi")?.GetComponent<Label>() is { } l)
        {
            l.Text = yazi;
        }
    }
}
