/*
 * Shows the owner one order at a time, with paging and deletion. The order on screen is either the
 * one opened from the order list or the one at a 1-based position in `kayitli_siparisler`, and
 * `ekrandaki_siparis` decides which. An inbox visit fills that queue and clears
 * `ilksiparisgosterildi` before `siparisleriListele` draws; paging moves the position, blanks the
 * labels and draws again. A delete ends either back in the list or in a new inbox visit.
 */
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    public void siparisleriListele()
    {
        // True once per visit, since `menu_siparis_goster` resets the flag; later draws skip the
        // message and the panel switch and keep the position.
        if (!ilksiparisgosterildi)
        {
            // The count covers new orders in any state, so it can exceed the total below, which
            // counts only those in state "0".
            uyarimesaj_goster(yenigelen_siparissayisi > 0
                ? yenigelen_siparissayisi.ToString(CultureInfo.InvariantCulture) + " adet Yeni siparişiniz var."
                : "Yeni Siparişiniz yoktur.");
            gosterilensiparissayisideg = 1;
            ilksiparisgosterildi = true;
            toplamsiparissayisi.Text = gelensiparissayisi.ToString(CultureInfo.InvariantCulture);
            gosterilensiparissayisi.Text = "1";
            gerihareket();
            panelleri_kapat();
            danismanpaneli.SetActive(true);
            gosterilenpanel = 11;
        }
        if (kayitli_siparisler.Count == 0)
        {
            gosterilensiparissayisi.Text = "0";
            Moves.ShowMarks(null);
            return;
        }
        if (ekrandaki_siparis() is not { } o)
        {
            return;
        }
        siparis_etiketleri(o);
    }

    /// <summary>The five order labels, the line cards and the extra marks for one order.</summary>
    internal void siparis_etiketleri(siparislertablosu o)
    {
        // The book keeps an order's lines packed: they become its line list when it is shown.
        Desk.Book?.LinesOf(o);
        // A date shorter than the day part is shown whole.
        var gun = o.siparis_tarih.Length > 10 ? o.siparis_tarih[..10] : o.siparis_tarih;
        sprstarih.Text = gun + "  -- " + o.siparis_no;
        sprsgonadsoyad.Text = o.gon_adsoyad;
        sprstutar.Text = o.siparis_toplam + " TL --- " + o.odemeSekli;
        sprsgontel.Text = o.gon_tel;
        sprsgonadres.Text = o.gon_adres;
        siparislistele_emri = 1;
        Moves.ShowMarks(o);
    }

    /// <summary>The order at the current position, or null when the position is outside the list.</summary>
    internal siparislertablosu? ekrandaki_siparis()
    {
        // An opened list order wins over the queue, so drawing, paging and deleting follow it
        // until it is forgotten.
        if (OrderList.Opened is { } l)
        {
            return l;
        }
        // Position 1 reads index 0. With an empty queue the position may still be 1, and 0 < 0
        // fails, giving null.
        var k = gosterilensiparissayisideg - 1;
        return k >= 0 && k < kayitli_siparisler.Count ? kayitli_siparisler[k] : null;
    }

    public void sonrakisiparisigoster()
    {
        if (OrderList.Opened is not null)
        {
            OrderList.Step(1);
        }
        else if (gosterilensiparissayisideg < gelensiparissayisi)
        {
            gosterilensiparissayisideg++;
            siparis_sayfasi_degisti();
        }
    }

    public void oncekisiparisigoster()
    {
        if (OrderList.Opened is not null)
        {
            OrderList.Step(-1);
        }
        else if (gosterilensiparissayisideg > 1)
        {
            gosterilensiparissayisideg--;
            siparis_sayfasi_degisti();
        }
    }

    private void siparis_sayfasi_degisti()
    {
        gosterilensiparissayisi.Text = gosterilensiparissayisideg.ToString(CultureInfo.InvariantCulture);
        // Blanked first because `siparisleriListele` can return without filling the labels, which
        // would leave the previous order's text up.
        siparisekraninitemizle();
        siparisleriListele();
    }

    public void siparisekraninitemizle()
    {
        sprstarih.Text = "";
        sprsgonadsoyad.Text = "";
        sprstutar.Text = "";
        sprsgontel.Text = "";
        sprsgonadres.Text = "";
    }

    public void siparis_sil()
    {
        if (ekrandaki_siparis() is { } o)
        {
            StartCoroutine(sql_siparisSil(o.siparisID));
        }
    }

    public IEnumerator sql_siparisSil(string siparisID)
    {
        // A delete pressed in the list's viewer goes back to the list; the inbox's own viewer reloads the inbox.
        var listeden = OrderList.Opened is not null;
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.DeleteOrder, (FormFields.OrderId, siparisID));
        yield return sahip_istegi(istek);
        sql_cevap = sahip_cevabi(istek);
        if (sahip_istegi_basarisiz(istek))
        {
            yield break;
        }
        // Only "1" touches the lists; a failed request has already been reported and left above.
        if (sql_cevap == "0")
        {
            uyarimesaj_goster("Bir hata oluştu");
        }
        else if (sql_cevap == "1")
        {
            OrderList.Remove(siparisID);
            if (listeden)
            {
                siparisekraninitemizle();
                siparislistele_silemri = 1;
                // The inbox queue may hold the same order, and no new visit follows on this path,
                // so it is dropped here and the paging limit recounted.
                kayitli_siparisler.RemoveAll(s => s.siparisID == siparisID);
                gelensiparissayisi = kayitli_siparisler.Count;
                OrderList.BackToList();
                if (Desk.SyncBook() is { } sync)
                {
                    yield return sync;
                }
                yield break;
            }
            OrderList.Refilter();
            siparisekraninitemizle();
            siparislistele_silemri = 1;
            siparisler.Clear();
            // `menu_siparis_goster` doesn't empty this queue, and a visit that finds no orders
            // leaves it as it is, so the deleted order would stay in it.
            kayitli_siparisler.Clear();
            toplamsiparissayisi.Text = "0";
            gosterilensiparissayisi.Text = "0";
            menu_siparis_goster();
        }
    }
}
