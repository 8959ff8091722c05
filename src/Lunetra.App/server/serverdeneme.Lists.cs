using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    public IEnumerator sql_urunlistesi()
    {
        var istek = sunucu.adrese(db_url, "urunlistesinial");
        yield return istek.Send();
        sql_cevap = sunucu.cevap(istek);
        if (!string.IsNullOrEmpty(sql_cevap))
        {
            urunbilgileriyukle();
        }
    }

    public IEnumerator sql_kampanyalistesi()
    {
        var istek = sunucu.adrese(db_url, "kampanyalarial");
        yield return istek.Send();
        sql_cevap = sunucu.cevap(istek);
        if (!string.IsNullOrEmpty(sql_cevap))
        {
            kampanyalariyukle();
        }
    }

    public IEnumerator sql_reklamlistesi()
    {
        var istek = sunucu.adrese(db_url, "reklamlarial");
        yield return istek.Send();
        sql_cevap = sunucu.cevap(istek);
        if (!string.IsNullOrEmpty(sql_cevap))
        {
            icreklamlariyukle();
        }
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
        urunlistesi = [];
        i = s.satir;
        if (s.tamam)
        {
            kutu = "";
            kutuicerik = [];
            return;
        }
        kutu = read_urunlistesi.Substring(s.baslangic, s.uzunluk);
        kutuicerik = kutu.Split('@');
    }
}
