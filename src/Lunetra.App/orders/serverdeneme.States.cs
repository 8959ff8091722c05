using Lunetra.App.orders;

namespace Lunetra.App.app;

/// <summary>
/// Where the controller meets the owner's moves of an order: an order moved out of state "0" leaves the
/// viewer's queue and the next one is shown at once, without a new inbox visit; the order list keeps it.
/// </summary>
public partial class serverdeneme
{
    private OrderMoves? moves;

    public OrderMoves Moves => moves ??= new OrderMoves(this, () => db_url, Desk,
        new OrderMoveInputs(ekrandaki_siparis, sahip_istegi, sahip_istegi_basarisiz, siparisi_degistir, uyarimesaj_goster));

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
            Moves.ShowMarks(null);
            return;
        }
        toplamsiparissayisi.Text = gelensiparissayisi.ToString(CultureInfo.InvariantCulture);
        gosterilensiparissayisi.Text = gosterilensiparissayisideg.ToString(CultureInfo.InvariantCulture);
        siparisekraninitemizle();
        siparisleriListele();
    }
}
