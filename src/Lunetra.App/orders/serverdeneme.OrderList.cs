using Lunetra.App.orders;

namespace Lunetra.App.app;

/// <summary>Where the controller meets "Tüm siparişler", the owner's list of every order, and its walk in the viewer.</summary>
public partial class serverdeneme
{
    private OrderList? orderList;

    public OrderList OrderList => orderList ??= new OrderList(this, Desk, new OrderListInputs(
        () => db_url, sahip_istegi, sahip_istegi_basarisiz, gerihareket, ekrani_goster, () => gosterilenpanel,
        () => danismanpaneli, () => urunpaneliAnaekran, siparis_etiketleri, siparis_sirasini_yaz));

    private void ekrani_goster(GameObject panel, int ekran)
    {
        panelleri_kapat();
        panel.SetActive(true);
        gosterilenpanel = ekran;
    }

    private void siparis_sirasini_yaz(string sira, string toplam)
    {
        gosterilensiparissayisi.Text = sira;
        toplamsiparissayisi.Text = toplam;
    }
}
