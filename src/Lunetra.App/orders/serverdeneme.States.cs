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
        if (InboxQueue.Apply(siparisler, kayitli_siparisler, siparisID, degis))
        {
            gelensiparissayisi = kayitli_siparisler.Count;
            if (gosterilensiparissayisideg > kayitli_siparisler.Count)
            {
                gosterilensiparissayisideg = Math.Max(1, kayitli_siparisler.Count);
            }
        }
        OrderList.Apply(siparisID, degis);
        siparis_ekranini_yenile();
    }

    /// <summary>Redraws the viewer for the order now at its position: the queue's or the one opened from the list.</summary>
    internal void siparis_ekranini_yenile()
    {
        if (!danismanpaneli.ActiveSelf)
        {
            return;
        }
        if (OrderList.Opened is not null)
        {
            OrderList.ShowOpened();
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
