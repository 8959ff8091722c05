using Lunetra.App.catalogue;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string sunucuya_ulasilamiyor = "Sunucuya ulaşılamıyor, yeniden deneniyor…";
    internal const float ilk_bekleme = 2;
    internal const float en_uzun_bekleme = 60;

    /// <summary>Lists on screen from their kept copies while the server does not answer; the header's mark shows while any is.</summary>
    public int cevrimdisi_listeler;

    /// <summary>Lists whose requests fail with no kept copy to show; the loading overlay's line shows while any is.</summary>
    public int bekleyen_listeler;

    /// <summary>The small "Çevrimdışı" mark in the header, and the retry line of the loading overlay (scene references).</summary>
    public GameObject? cevrimdisi;
    public Label? sunucuyaulasilamiyor;

    /// <summary>The last request to the server failed; an answer to any request clears it.</summary>
    private bool son_istek_basarisiz;

    /// <summary>Counts the server's answers, so that a pause before asking again ends as soon as one arrives.</summary>
    private int sunucu_yanit_sayisi;

    /// <summary>Whether the last parse read every row of its answer.</summary>
    private bool son_ayristirma_tamam;

    /// <summary>Applies a newer list that arrives after the start went on from the kept copies.</summary>
    internal readonly CatalogueRefresh katalog_yenileme = new();

    /// <summary>The search rows' view (scene reference), rebuilt when a newer catalogue is applied.</summary>
    internal Listeolusturma? arama_satirlari;

    /// <summary>The campaign gallery's view (scene reference), emptied when a newer campaign list is applied.</summary>
    internal kampanyaListele? kampanya_galerisi;

    public IEnumerator sql_urunlistesi() =>
        liste_indir(ServerCommands.Products, saklananliste.urunler, urunbilgileriyukle, urunler, yeni_urunler);

    public IEnumerator sql_kampanyalistesi() =>
        liste_indir(ServerCommands.Campaigns, saklananliste.kampanyalar, kampanyalariyukle, kampanyalar, yeni_kampanyalar);

    public IEnumerator sql_reklamlistesi() =>
        liste_indir(ServerCommands.Ads, saklananliste.reklamlar, icreklamlariyukle, icReklamlar, yeni_reklamlar);

    // A newer list is applied only when it parses to its end; otherwise the one on screen stays.
    private bool yeni_urunler(string metin)
    {
        var liste = new List<uruntablosu>();
        if (!listeayristirici.urunler(metin, liste).tamam)
        {
            return false;
        }
        katalog_yenileme.ApplyProducts(this, liste, arama_satirlari);
        return true;
    }

    private bool yeni_kampanyalar(string metin)
    {
        var liste = new List<kampanyalartablosu>();
        if (!listeayristirici.kampanyalar(metin, liste).tamam)
        {
            return false;
        }
        kampanyalar.Clear();
        kampanyalar.AddRange(liste);
        kampanya_galerisi?.yenile(kampanyalarpaneli.ActiveSelf);
        return true;
    }

    private bool yeni_reklamlar(string metin)
    {
        var liste = new List<reklamlarTablosu>();
        if (!listeayristirici.reklamlar(metin, liste).tamam)
        {
            return false;
        }
        icReklamlar.Clear();
        icReklamlar.AddRange(liste);
        // The hand-over places the pictures and the shipping fee again, as for a list that arrives late; a fee
        // already in the cart's total stays there.
        reklambilgisi_indi = liste.Count > 0;
        return true;
    }

    private enum liste_yaniti
    {
        basarisiz,
        degismedi,
        yeni,
    }

    /// <summary>
    /// One list: asked with the version of its kept copy, if there is one; an unchanged list (304) is parsed from
    /// that copy, a new one from the answer and kept. A failed request (network, HTTP error, an empty answer
    /// without a version) is asked again after 2, 4, 8 … up to 60 s for as long as the app runs; after the first
    /// failure the kept copy, if any, is shown meanwhile, and a later answer that parses whole replaces it on
    /// screen (yenile) and is kept for the next start.
    /// </summary>
    private IEnumerator liste_indir(string komut, string dosya, Action ayristir, IList hedef, Func<string, bool> yenile)
    {
        var kopya = saklananliste.oku(dosya);
        var saklanandan = false;
        var cevrimdisi_sayildi = false;
        var bekliyor = false;
        // The program's own server is still starting and holds the request until it listens: the kept copy goes on
        // screen meanwhile, as after a failed round but not marked offline, and its answer is taken as a later one.
        if (kopya is not null && hizmetler.Settings.ServerStarting)
        {
            if (kopyadan_ayristir(kopya, dosya, ayristir, hedef))
            {
                saklanandan = true;
            }
            else
            {
                kopya = null;
            }
        }
        var bekleme = ilk_bekleme;
        while (true)
        {
            var istek = sunucu.adrese(db_url, komut);
            if (kopya is not null)
            {
                istek.SetRequestHeader("If-None-Match", kopya.surum);
            }
            yield return istek.Send();

            var yanit = yaniti_ayir(istek, kopya is not null);
            if (yanit != liste_yaniti.basarisiz)
            {
                if (bekliyor)
                {
                    bekleyen_listeler--;
                    bekliyor = false;
                }
                if (cevrimdisi_sayildi)
                {
                    cevrimdisi_listeler--;
                }
                baglanti_isaretleri();
                sunucu_ulasildi();
            }

            if (yanit == liste_yaniti.degismedi)
            {
                if (!saklanandan && !kopyadan_ayristir(kopya!, dosya, ayristir, hedef))
                {
                    // Thrown away: the list is asked for again, in full.
                    kopya = null;
                    continue;
                }
                yield break;
            }

            if (yanit == liste_yaniti.yeni)
            {
                var govde = istek.Text;
                var surum = istek.GetResponseHeader("ETag");
                if (!saklanandan)
                {
                    sql_cevap = govde;
                    son_ayristirma_tamam = govde.Length == 0;
                    if (!string.IsNullOrEmpty(sql_cevap))
                    {
                        ayristir();
                    }
                }
                else
                {
                    son_ayristirma_tamam = yenile(govde);
                }
                if (surum is not null && son_ayristirma_tamam)
                {
                    saklananliste.yaz(dosya, surum, govde);
                }
                yield break;
            }

            if (!saklanandan && kopya is not null)
            {
                if (kopyadan_ayristir(kopya, dosya, ayristir, hedef))
                {
                    saklanandan = true;
                }
                else
                {
                    kopya = null;
                }
            }
            if (saklanandan && !cevrimdisi_sayildi)
            {
                cevrimdisi_sayildi = true;
                cevrimdisi_listeler++;
            }
            if (!saklanandan && !bekliyor)
            {
                bekliyor = true;
                bekleyen_listeler++;
            }
            son_istek_basarisiz = true;
            baglanti_isaretleri();
            yield return yeniden_dene_bekle(bekleme);
            bekleme = Math.Min(bekleme * 2, en_uzun_bekleme);
        }
    }

    private static liste_yaniti yaniti_ayir(WebRequest istek, bool kopyavar)
    {
        if (istek.Result != WebResult.Success)
        {
            return liste_yaniti.basarisiz;
        }
        if (istek.ResponseCode == 304)
        {
            return kopyavar ? liste_yaniti.degismedi : liste_yaniti.basarisiz;
        }
        // A server that keeps versions names one even for a list that is empty; an empty answer without one
        // is what a failed request gives.
        return istek.Data.Length > 0 || istek.GetResponseHeader("ETag") is not null ? liste_yaniti.yeni : liste_yaniti.basarisiz;
    }

    /// <summary>
    /// Parses the kept copy exactly as an answer. One that does not parse to its end is thrown away, with the
    /// rows it gave, and false comes back.
    /// </summary>
    private bool kopyadan_ayristir(saklananliste.kopya kopya, string dosya, Action ayristir, IList hedef)
    {
        var once = hedef.Count;
        sql_cevap = kopya.govde;
        son_ayristirma_tamam = true;
        if (!string.IsNullOrEmpty(sql_cevap))
        {
            ayristir();
        }
        if (son_ayristirma_tamam)
        {
            return true;
        }
        while (hedef.Count > once)
        {
            hedef.RemoveAt(hedef.Count - 1);
        }
        saklananliste.sil(dosya);
        Debug.Log("Saklanan liste bozuk, silindi: " + dosya);
        return false;
    }

    /// <summary>The pause before a request is sent again; it ends early when the server has answered another request.</summary>
    private IEnumerator yeniden_dene_bekle(float saniye)
    {
        var yanitlar = sunucu_yanit_sayisi;
        var bitis = Time.Now + saniye;
        while (Time.Now < bitis && sunucu_yanit_sayisi == yanitlar)
        {
            yield return null;
        }
    }

    /// <summary>The header's offline mark and the loading overlay's retry line follow the two counts.</summary>
    private void baglanti_isaretleri()
    {
        cevrimdisi?.SetActive(cevrimdisi_listeler > 0 && son_istek_basarisiz);
        sunucuyaulasilamiyor?.GameObject.SetActive(bekleyen_listeler > 0);
    }

    public void urunbilgileriyukle()
    {
        read_urunlistesi = sql_cevap;
        var s = listeayristirici.urunler(read_urunlistesi, urunler);
        son_satir(s);
        if (s.tamam && urunler.Count > 0)
        {
            Invoke(nameof(invoke_listele_emri), 0.1f);
        }
    }

    public void kampanyalariyukle()
    {
        read_urunlistesi = sql_cevap;
        son_satir(listeayristirici.kampanyalar(read_urunlistesi, kampanyalar));
    }

    public void icreklamlariyukle()
    {
        read_urunlistesi = sql_cevap;
        var s = listeayristirici.reklamlar(read_urunlistesi, icReklamlar);
        son_satir(s);
        if (s.tamam && icReklamlar.Count > 0)
        {
            reklambilgisi_indi = true;
        }
    }

    /// <summary>
    /// The working fields after a parse. The rows are read in place rather than split into a piece array, so
    /// `urunlistesi` stays empty and `kutu`/`kutuicerik` hold the row where the parse stopped (empty after a
    /// clean end); `i` is that row's index.
    /// </summary>
    private void son_satir(listeayristirici.sonuc s)
    {
        son_ayristirma_tamam = s.tamam;
        urunlistesi = [];
        i = s.satir;
        if (s.tamam)
        {
            kutu = "";
            kutuicerik = [];
            return;
        }
        kutu = read_urunlistesi.Substring(s.baslangic, s.uzunluk);
        kutuicerik = kutu.Split(Rows.FieldSeparator);
    }
}
