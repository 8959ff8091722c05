using Lunetra.App.orders;
using Lunetra.App.server;

namespace Lunetra.App.app;

/// <summary>
/// "Tüm siparişler": every order newest first, whatever its state, with a search box and state filters;
/// a tap opens the order in the viewer, whose paging then walks the list as filtered. The list fetches
/// on its own, so the inbox's new-order count and its last-seen file stay the inbox's.
/// </summary>
public partial class serverdeneme
{
    internal const int tumsiparis_ekrani = 20;
    internal const int listeden_siparis_ekrani = 21;

    /// <summary>Every order of the book (or of the last list fetch), newest first by date, then by ID.</summary>
    public static List<siparislertablosu> tum_siparisler = [];

    /// <summary>Positions in `tum_siparisler` of the orders the search and the filter leave, in list order.</summary>
    public static List<int> tumsiparis_bulunanlar = [];

    /// <summary>The order the viewer shows when it was opened from the list; null while it pages through the queue.</summary>
    public static siparislertablosu? listeden_acilan;

    /// <summary>The found orders as they were when the viewer was opened from the list; its paging walks them.</summary>
    public static OrderWalk? ListWalk;

    /// <summary>Raised when the found orders changed: the list view rebinds its rows and goes back to the top.</summary>
    public static int tumsiparis_listele_emri;

    /// <summary>Set with the flag when only arriving orders changed the list: the rows stay where the owner scrolled them.</summary>
    public static bool tumsiparis_yerinde_kal;

    public static readonly siparisaramasi siparis_arama_dizini = new();

    /// <summary>A row of the list was tapped: which found order, for the controller's next tick.</summary>
    public static int tumsiparis_ac_emri;
    public static int secilen_siparis_sirasi;

    public GameObject tumsiparislerpaneli = null!;
    public InputField siparis_arama_input = null!;

    /// <summary>The line shown in the list's place when nothing is there to show.</summary>
    public Label? tumsiparis_bos;
    public Label tumsiparis_sayisi = null!;

    /// <summary>The state filter: "" for all, a state, or unpaid transfers.</summary>
    public string siparis_filtresi = "";

    public bool tumsiparis_yukleniyor;

    internal static void ResetOrderListState()
    {
        tum_siparisler = [];
        tumsiparis_bulunanlar = [];
        listeden_acilan = null;
        ListWalk = null;
        tumsiparis_listele_emri = 0;
        tumsiparis_yerinde_kal = false;
        tumsiparis_ac_emri = 0;
        secilen_siparis_sirasi = 0;
    }

    /// <summary>The list's flags, handled in the controller's per-frame routine.</summary>
    internal void siparis_listesi_emirleri()
    {
        if (tumsiparis_ac_emri == 1)
        {
            tumsiparis_ac_emri = 0;
            tumsiparis_ac(secilen_siparis_sirasi);
        }
    }

    public void menu_tumsiparisler_goster()
    {
        gerihareket();
        panelleri_kapat();
        tumsiparislerpaneli.SetActive(true);
        gosterilenpanel = tumsiparis_ekrani;
        listeden_acilan = null;
        ListWalk = null;
        Desk.OrdersSeen();
        if (Desk.BookInUse)
        {
            tum_siparisler = Desk.Book!.NewestFirst;
        }
        siparis_filtre_sec(siparis_filtresi);
        tumsiparisleri_yenile();
    }

    /// <summary>A sync changed the book: the open list takes the orders in, the list's viewer shows its order as it now stands.</summary>
    private void ShowBookChanges()
    {
        var book = Desk.Book!;
        tum_siparisler = book.NewestFirst;
        if (listeden_acilan is { } shown && book.Find(shown.siparisID) is { } now)
        {
            listeden_acilan = now;
        }
        if (tumsiparislerpaneli.ActiveSelf)
        {
            // The open list takes new orders in as they arrive, search, filter and scroll place kept.
            tumsiparis_filtrele();
            tumsiparis_yerinde_kal = true;
        }
        else if (gosterilenpanel == listeden_siparis_ekrani && danismanpaneli.ActiveSelf)
        {
            listedeki_siparisi_goster();
        }
    }

    /// <summary>Fetches the list again where it stands, search and filter kept (the list's own button).</summary>
    public void tumsiparisleri_yenile()
    {
        if (!tumsiparis_yukleniyor)
        {
            StartCoroutine(sql_tumSiparisler());
        }
    }

    public IEnumerator sql_tumSiparisler()
    {
        if (Desk.BookMayServe)
        {
            // The book is synced and the list redrawn from it (see BookSynced); the whole lists only without the feed.
            var bos = !Desk.BookInUse || Desk.Book!.Count == 0;
            tumsiparis_yukleniyor = bos;
            if (bos)
            {
                tumsiparis_sayisi.Text = "Yükleniyor…";
            }
            yield return Desk.BookSync!.Request();
            if (Desk.BookInUse)
            {
                tumsiparis_yukleniyor = false;
                if (Desk.BookSync.Last is not { Answered: true } && Desk.Book!.Count == 0)
                {
                    tumsiparis_sayisi.Text = "Siparişler alınamadı.";
                    yield break;
                }
                tum_siparisler = Desk.Book!.NewestFirst;
                tumsiparis_filtrele();
                yield break;
            }
        }
        tumsiparis_yukleniyor = true;
        tumsiparis_sayisi.Text = "Yükleniyor…";
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.Orders);
        yield return sahip_istegi(istek);
        var cevap = sahip_cevabi(istek);
        if (cevap.Length == 0)
        {
            sahip_istegi_basarisiz(istek);
            tumsiparis_yukleniyor = false;
            tumsiparis_sayisi.Text = "Siparişler alınamadı.";
            yield break;
        }
        var yeni = new List<siparislertablosu>();
        if (cevap != "0")
        {
            siparis_satirlarini_oku(satirlara_bol(cevap), yeni);
            var detay = sunucu.sahip_adrese(db_url, ServerCommands.OrderLines);
            yield return sahip_istegi(detay);
            if (sahip_istegi_basarisiz(detay))
            {
                tumsiparis_yukleniyor = false;
                tumsiparis_sayisi.Text = "Siparişler alınamadı.";
                yield break;
            }
            var satirlar = sahip_cevabi(detay);
            if (satirlar.Length > 0)
            {
                satirlari_bagla(satirlara_bol(satirlar), yeni);
            }
        }
        yeni.Sort(OrderBook.NewerFirst);
        tum_siparisler = yeni;
        tumsiparis_yukleniyor = false;
        tumsiparis_filtrele();
    }

    /// <summary>Bound to every edit of the search box.</summary>
    public void siparis_ara(string _) => tumsiparis_filtrele();

    public void siparis_filtre_tumu() => siparis_filtre_sec("");

    public void siparis_filtre_yeni() => siparis_filtre_sec(siparisdurumu.yeni);

    public void siparis_filtre_hazirlaniyor() => siparis_filtre_sec(siparisdurumu.hazirlaniyor);

    public void siparis_filtre_kargoda() => siparis_filtre_sec(siparisdurumu.kargoda);

    public void siparis_filtre_teslim() => siparis_filtre_sec(siparisdurumu.teslim);

    public void siparis_filtre_iptal() => siparis_filtre_sec(siparisdurumu.iptal);

    public void siparis_filtre_odeme() => siparis_filtre_sec(siparisdurumu.odeme_bekleyen);

    /// <summary>The filter chips of the scene: the filter each sets, its background and caption.</summary>
    public List<(string filtre, Image zemin, Label yazi)> siparis_filtre_cipleri = [];

    internal void siparis_filtre_sec(string filtre)
    {
        siparis_filtresi = filtre;
        foreach (var (f, zemin, yazi) in siparis_filtre_cipleri)
        {
            zemin.Color = f == filtre ? scene.Theme.Plum : scene.Theme.Card;
            yazi.Color = f == filtre ? Color.White : scene.Theme.Plum;
        }
        tumsiparis_filtrele();
    }

    internal void tumsiparis_filtrele()
    {
        tumsiparis_yerinde_kal = false;
        siparis_arama_dizini.ara(tum_siparisler, siparis_arama_input.Text, siparis_filtresi, tumsiparis_bulunanlar);
        var bos = tumsiparis_yukleniyor ? null
            : tum_siparisler.Count == 0 ? "Henüz sipariş yok."
            : tumsiparis_bulunanlar.Count > 0 ? null
            : siparis_arama_input.Text.Trim().Length == 0 ? "Bu durumda sipariş yok."
            : "Aramaya uyan sipariş yok.";
        tumsiparis_sayisi.Text = tumsiparis_yukleniyor ? "Yükleniyor…"
            : bos is not null ? "0 sipariş"
            : tumsiparis_bulunanlar.Count.ToString(CultureInfo.InvariantCulture) + " sipariş";
        // Said where the rows would be, so an empty filter or search is not a blank page.
        if (tumsiparis_bos is { } not)
        {
            not.Text = bos ?? "";
            not.GameObject.SetActive(bos is not null);
        }
        tumsiparis_listele_emri = 1;
    }

    /// <summary>Opens the k-th found order in the viewer (a row's tap).</summary>
    public void tumsiparis_ac(int k)
    {
        if (k < 0 || k >= tumsiparis_bulunanlar.Count)
        {
            return;
        }
        ListWalk = new OrderWalk(tumsiparis_bulunanlar.Select(i => tum_siparisler[i]), k);
        listeden_acilan = tum_siparisler[tumsiparis_bulunanlar[k]];
        panelleri_kapat();
        danismanpaneli.SetActive(true);
        gosterilenpanel = listeden_siparis_ekrani;
        listedeki_siparisi_goster();
    }

    /// <summary>Paging in the viewer opened from the list: the next or previous order of the walk that still exists.</summary>
    internal void listede_kaydir(int adim)
    {
        if (ListWalk is { } walk && walk.Move(adim, id => listedeki_siparis(id) is not null))
        {
            listeden_acilan = listedeki_siparis(walk.Current!);
            listedeki_siparisi_goster();
        }
    }

    /// <summary>An order of the list as it now stands: from the book, or from the last fetch.</summary>
    private siparislertablosu? listedeki_siparis(string siparisID) =>
        Desk.BookInUse ? Desk.Book!.Find(siparisID) : tum_siparisler.Find(s => s.siparisID == siparisID);

    internal void listedeki_siparisi_goster()
    {
        if (listeden_acilan is not { } o)
        {
            return;
        }
        gosterilensiparissayisi.Text = ListWalk is { } walk ? (walk.Position + 1).ToString(CultureInfo.InvariantCulture) : "-";
        toplamsiparissayisi.Text = (ListWalk?.Count ?? 0).ToString(CultureInfo.InvariantCulture);
        siparis_etiketleri(o);
    }

    /// <summary>Back from the list's viewer to the list, its search and filter as they were.</summary>
    internal void listeye_don()
    {
        listeden_acilan = null;
        ListWalk = null;
        panelleri_kapat();
        tumsiparislerpaneli.SetActive(true);
        gosterilenpanel = tumsiparis_ekrani;
        tumsiparis_filtrele();
    }

    /// <summary>The back key on the list's screens: from the viewer back to the list, from the list to the catalogue.</summary>
    internal bool siparis_ekrani_geri()
    {
        if (gosterilenpanel == listeden_siparis_ekrani)
        {
            listeye_don();
            return true;
        }
        if (gosterilenpanel == tumsiparis_ekrani)
        {
            panelleri_kapat();
            urunpaneliAnaekran.SetActive(true);
            gosterilenpanel = 4;
            return true;
        }
        return false;
    }
}
