/*
 * Chooses which products the card strip shows, by category and then by section of twelve. A
 * category button goes through kategori_goster to yeni_listeleme, which copies the category into
 * ayrilmisurunler, orders the section bar and fills gosterilecek_urunler with the first section.
 * bolum_ayirma_yonetimi later cuts another section from the same ayrilmisurunler, so that list
 * must stay as it is between the two. Both end by raising urunlistele_emri after a short delay,
 * and urunListeleme.Update then builds the cards.
 */
using Lunetra.App.catalogue;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Products per section, for the first-section fill and the section cut alike.</summary>
    public const int bolumboyutu = 12;

    public void urun_dalvi_goster() => kategori_goster(1, urunpaneliAnaekran, 1);

    public void urun_temizlik_goster() => kategori_goster(2, urunpaneliAnaekran, 11);

    public void urun_parfum_goster() => kategori_goster(3, urunpaneliAnaekran, 2);

    public void urun_aktifyasam_goster() => kategori_goster(4, urunpaneliAnaekran, 10);

    public void urun_erkekbakim_goster() => kategori_goster(5, urunpanelikisiselbakim, null);

    public void urun_bebekbakim_goster() => kategori_goster(6, urunpanelikisiselbakim, null);

    public void urun_genelbakim_goster() => kategori_goster(7, urunpanelikisiselbakim, null);

    public void urun_yuzmakyaj_goster() => kategori_goster(8, urunpanelimakyaj, null);

    public void urun_gozmakyaj_goster() => kategori_goster(9, urunpanelimakyaj, null);

    public void urun_dudakmakyaj_goster() => kategori_goster(10, urunpanelimakyaj, null);

    public void urun_tirnakmakyaj_goster() => kategori_goster(11, urunpanelimakyaj, null);

    public void urun_makyaj_goster()
    {
        urunpaneliAnaekran.SetActive(false);
        urunpanelimakyaj.SetActive(true);
        gosterilenpanel = 12;
    }

    public void urun_kisiselbakim_goster()
    {
        urunpaneliAnaekran.SetActive(false);
        urunpanelikisiselbakim.SetActive(true);
        gosterilenpanel = 13;
    }

    /// <summary>Sub-categories keep the sub-menu's screen number, so back leads to the catalogue main screen.</summary>
    private void kategori_goster(int kategoriID, GameObject geldigiekran, int? panelno)
    {
        yeni_listeleme(kategoriID);
        geldigiekran.SetActive(false);
        urunpaneli.SetActive(true);
        adet.Text = "1";
        if (panelno is { } p)
        {
            gosterilenpanel = p;
        }
    }

    /// <summary>
    /// Replaces ayrilmisurunler with copies of the category's products, in catalogue order; section
    /// positions count within this list, not within urunler.
    /// </summary>
    public void kategori_ayirma(int kategoriID)
    {
        ayrilmisurunler.Clear();
        foreach (var u in urunler)
        {
            if (u.kategoriID == kategoriID)
            {
                ayrilmisurunler.Add(u.kopya());
            }
        }
    }

    public void yeni_listeleme(int kategoriID)
    {
        gost_urun_sayisi = 0;
        kategori_ayirma(kategoriID);
        var n = ayrilmisurunler.Count;
        bolumlerpaneli.SetActive(true);
        gosterilecek_urunler.Clear();
        bolumsayisi = 0;
        // An empty category must not raise the loading panel: the card builder hides it from
        // inside its loop, which never runs for an empty list.
        if (n == 0)
        {
            return;
        }
        bolumsayisi = bolum_sayisi(n);
        bolumlistele_emri = 1;
        if (n > bolumboyutu)
        {
            for (var k = 0; k < bolumboyutu; k++)
            {
                gosterilecek_urunler.Add(ayrilmisurunler[k].kopya());
            }
        }
        else
        {
            gosterilecek_urunler.AddRange(ayrilmisurunler);
        }
        ScrollRectSnap.sayibelirle = true;
        yukleniyorpaneli.SetActive(true);
        Invoke(nameof(invoke_listeleme_emir), 0.1f);
    }

    /// <summary>Fewer than one full section gives no button at all; a partial last section adds one.</summary>
    public static int bolum_sayisi(int n)
    {
        // 11 products give 0, 12 give 1, 13 give 1 with remainder 1 and so 2, and 24 give 2. With
        // 0 the single short section is still shown by yeni_listeleme, just without a button.
        var b = n / bolumboyutu;
        if (n % bolumboyutu != 0 && b >= 1)
        {
            b++;
        }
        return b;
    }

    public void bolum_ayirma_yonetimi()
    {
        gosterilecek_urunler.Clear();
        gost_urun_sayisi = 0;
        bolumlerpaneli.SetActive(true);
        var n = ayrilmisurunler.Count;
        // tiklananbolum counts from 1. With 30 products, section 2 covers positions 12 to 23;
        // section 3 starts at 24 and its end, 36, is cut to 30, giving the last six.
        var son = tiklananbolum * bolumboyutu;
        var bas = son - bolumboyutu;
        if (son >= n)
        {
            son = n;
        }
        // The bar offers only valid sections; a stray number cuts nothing rather than failing.
        for (var k = Math.Max(0, bas); k < son; k++)
        {
            gosterilecek_urunler.Add(ayrilmisurunler[k].kopya());
        }
        ScrollRectSnap.sayibelirle = true;
        yukleniyorpaneli.SetActive(true);
        Invoke(nameof(invoke_listeleme_emir), 0.1f);
    }

    /// <summary>
    /// Invoked by name 0.1 seconds after the list is filled, when the loading panel is already
    /// active.
    /// </summary>
    public void invoke_listeleme_emir() => urunlistele_emri = 1;

    /// <summary>
    /// Also lifts the block in search, which finds nothing until aramayapilabilir is true.
    /// </summary>
    public void invoke_listele_emri()
    {
        listele_emri = 1;
        aramayapilabilir = true;
    }
}
