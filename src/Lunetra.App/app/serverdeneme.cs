/*
 * Holds the state that the controller's operations share: class-wide lists, command flags and
 * values, then the fields and scene references of the one instance. A command travels as a flag:
 * it is set to 1, the next Update runs the matching method and puts the flag back to 0, as with
 * tiklandidurum, sepeturuncikar_emri and bolumayirma_baslasin. Start fills what depends on the
 * device, such as the data folder, the menu's resting place and the saved user. The static part
 * outlives a scene, so ResetClassState must run before a fresh one, while instance fields start
 * anew with each instance.
 */
using System.Numerics;

namespace Lunetra.App.app;

/// <summary>
/// The app's main controller. One instance lives in the scene; its operations are spread over partial
/// files, one per concern, each in the folder of its subsystem. State that more than one object needs is
/// class-wide, read and written by the views by class name.
/// </summary>
public partial class serverdeneme : Behaviour
{
    // Class-wide lists: created once, only cleared and refilled, never replaced.
    public static readonly List<uruntablosu> urunler = [];
    public static readonly List<uruntablosu> ayrilmisurunler = [];
    public static readonly List<uruntablosu> gosterilecek_urunler = [];
    public static readonly List<uruntablosu> yedek_urunler = [];
    /// <summary>
    /// Emptied on each pass of Update, so an entry put here lasts only until the next pass.
    /// </summary>
    public static readonly List<bulunanlartablosu> bulunanlar = [];
    public static readonly List<kampanyalartablosu> kampanyalar = [];
    public static readonly List<reklamlarTablosu> icReklamlar = [];
    public static readonly List<sepeturunlertablosu> sepeturunler = [];
    public static readonly List<siparislertablosu> siparisler = [];
    public static readonly List<siparislertablosu> kayitli_siparisler = [];

    // Class-wide command flags (0 or 1).
    public static int listele_emri;
    public static int urunlistele_emri;
    public static int tekliurunlistele_emri;
    public static int sepeturun_listele_emri;
    public static int sepeturuncikar_emri;
    public static int bolumlistele_emri;
    public static int siparislistele_emri;
    public static int siparislistele_silemri;
    public static int kampanyalistele_emri;
    /// <summary>
    /// Update answers 1 by calling secilen_urun_goster and only then sets screen number 4, so that
    /// method still sees the number of the screen the tap came from.
    /// </summary>
    public static int tiklandidurum;
    public static int bolumayirma_baslasin;

    // Class-wide state.
    public static string dosyayolu = "";
    public static string sql_cevap = "";
    public static long toplamboyut;
    /// <summary>
    /// Becomes 1 once a saved user record has been read and the menu set for its role, owner or
    /// customer alike; it stays 0 without a record.
    /// </summary>
    public static int giriskontrol;
    public static string kargoFiyati = "0";
    public static bool kargofiyati_eklendi;
    public static bool urunarama_aktif;
    public static bool resimyuklendi;
    public static bool mailgonderildi;
    public static int bolumsayisi;
    public static int tiklananbolum;
    /// <summary>
    /// Rises by one with each section split that Update runs. Above 3 it triggers reklam_oynat and
    /// returns to 0: splits one to three show nothing, the fourth makes it 4 and plays. Opening the
    /// catalogue through kataloggoster also restarts the count.
    /// </summary>
    public static int bolumtiklanmasayisi;
    public static int gost_urun_sayisi;
    public static int gosterilensiparissayisideg;
    public static string cikarilacakurun = "";
    public static string cikanbedel = "";
    /// <summary>
    /// Taken in Start while the side menu is at rest; gerihareket puts the menu back here before
    /// playing the slide-out, so it must be captured before the menu first moves.
    /// </summary>
    public static Vector3 yanpanelilkpoz;

    // Navigation.
    public int gosterilenpanel;
    public int gosterilen2panel;
    public bool aramayapilabilir;

    // What the program hands in when the scene is built; the two addresses follow from its settings.
    public AppServices hizmetler = new();
    /// <summary>
    /// A copy of the setting, not a view of it: sunucu_ayarlari rewrites it along with hizmetler
    /// and BASE_reklam when the started server reports its addresses.
    /// </summary>
    public string db_url = "";
    public string BASE_reklam = "";

    // In-house ad timing.
    public float targetTime = 7;
    public int kapatmasayisi;
    public int gosterilecek_reklamID = 5;
    public bool reklambilgisi_indi;
    /// <summary>
    /// Empty until the end of Start, which returns earlier without network or server; index 0 is
    /// reklamresim1.
    /// </summary>
    public Image[] reklamResimler = [];

    // List parsing.
    public string read_urunlistesi = "";
    public string[] urunlistesi = [];
    public string kutu = "";
    public string[] kutuicerik = [];
    public int i;

    // User record and registration values.
    public string readText = "";
    /// <summary>
    /// Pieces of the saved record by position: 0 name, 1 e-mail, 2 phone or owner code, 3 address,
    /// 4 customer number. kaydi_geri_oku indexes all five unchecked.
    /// </summary>
    public string[] fields = [];
    public string savedmusteriID = "";
    public string Name = "";
    public string Email = "";
    public string Telefon = "";
    public string Adres = "";
    public string musteriID = "";
    public string olusturulankod = "";

    // Cart and order.
    public string siparisNo = "";
    public string toplamfiyat = "";
    public string eldefiyat = "";
    public int sepeteeklenenurunsayisi;
    public GameObject? element1;

    // Order inbox.
    public string[] verilistesi = [];
    public int gelensiparissayisi;
    public int yenigelen_siparissayisi;
    public bool ilksiparisgosterildi;

    // Scene references, filled by the scene. Screens:
    public GameObject ilkgirispaneli = null!;
    /// <summary>
    /// A new main screen must also be added to panelleri_kapat, or it stays visible under the next
    /// one.
    /// </summary>
    public GameObject urunpaneliAnaekran = null!;
    public GameObject urunpaneli = null!;
    public GameObject urunpanelimakyaj = null!;
    public GameObject urunpanelikisiselbakim = null!;
    public GameObject kampanyalarpaneli = null!;
    public GameObject sepetimpaneli = null!;
    public GameObject musterigirispaneli = null!;
    public GameObject musteribilgidetaypaneli = null!;
    public GameObject danismanpaneli = null!;
    public GameObject iletisimpaneli = null!;
    public GameObject hakkindapaneli = null!;

    // Bars and menus.
    public GameObject bolumlerpaneli = null!;
    /// <summary>
    /// Needs an Animator with the states panelgiris and panelcikis, and a sibling named as in
    /// yanpanel_perdesi; both are looked up at run time and skipped silently when absent.
    /// </summary>
    public GameObject yanpanel = null!;
    public GameObject menu_siparislerbuton = null!;
    public GameObject menu_sepetimbuton = null!;
    public GameObject daire = null!;

    // Overlays.
    public GameObject yukleniyorpaneli = null!;
    public GameObject aramapaneli = null!;
    public GameObject uyaripaneli = null!;
    public GameObject secmeliuyaripaneli = null!;
    /// <summary>
    /// Its children "baslik" and "aciklama" are found by name to receive the failure text.
    /// </summary>
    public GameObject sonuyaripaneli = null!;
    public GameObject cikispaneli = null!;
    public GameObject odemesecenekpaneli = null!;
    public GameObject siparisgondermesajpaneli = null!;
    public GameObject islemdevamediyorpaneli = null!;
    public GameObject maildogrulamapaneli = null!;
    public GameObject bizimreklam = null!;
    public GameObject bizimreklampaneli = null!;
    public GameObject verisiltext = null!;

    // Inputs.
    public InputField aranilanurun_input = null!;
    public InputField username = null!;
    public InputField email = null!;
    public InputField telefon = null!;
    public InputField adres = null!;

    // Text labels.
    public Label ekranversionyazisi = null!;
    public Label toplamboyuttext = null!;
    public Label uyarimesaj = null!;
    public Label savedName = null!;
    public Label savedEmail = null!;
    /// <summary>
    /// More than display: giris_kontrolu reads this text and savedName back and compares them
    /// exactly with the owner's code and name, so reformatting either label changes the role.
    /// </summary>
    public Label savedusertel = null!;
    public Label saveduseradres = null!;
    public Label sepettekiurunsayisi = null!;
    public Label adet = null!;
    public Label toplamfiyatyazisi = null!;
    public Label textKargoFiyati = null!;
    public Label siparisNoSepet = null!;
    public Label siparisgondermesaji = null!;
    public Label siparisNoMesaj = null!;
    public Label toplamsiparissayisi = null!;
    public Label gosterilensiparissayisi = null!;
    public Label sprstarih = null!;
    public Label sprsgonadsoyad = null!;
    public Label sprsgontel = null!;
    public Label sprsgonadres = null!;
    public Label sprstutar = null!;
    public InputField inputno = null!;

    // Images.
    public Image reklamresim1 = null!;
    public Image reklamresim2 = null!;
    public Image reklamresim3 = null!;
    public Image gosterilen_reklamresim = null!;
    public Image girisresim = null!;
    public Image okresim = null!;

    // Toggles.
    public Toggle kapidaodeme = null!;
    public Toggle bankaodeme = null!;

    /// <summary>Puts every class-wide member back to its start value (a fresh process).</summary>
    internal static void ResetClassState()
    {
        // The non-generic IList lets lists of different element types share one loop. Clearing
        // keeps the same objects, so references held elsewhere stay valid.
        foreach (var list in new IList[] { urunler, ayrilmisurunler, gosterilecek_urunler, yedek_urunler, bulunanlar, kampanyalar, icReklamlar, sepeturunler, siparisler, kayitli_siparisler })
        {
            list.Clear();
        }
        // A flag left at 1 would make the first Update of the new scene carry out a command from
        // the old one.
        listele_emri = urunlistele_emri = tekliurunlistele_emri = sepeturun_listele_emri = sepeturuncikar_emri = 0;
        bolumlistele_emri = siparislistele_emri = siparislistele_silemri = kampanyalistele_emri = tiklandidurum = bolumayirma_baslasin = 0;
        dosyayolu = "";
        sql_cevap = "";
        toplamboyut = 0;
        giriskontrol = 0;
        kargoFiyati = "0";
        kargofiyati_eklendi = urunarama_aktif = resimyuklendi = mailgonderildi = false;
        bolumsayisi = tiklananbolum = bolumtiklanmasayisi = gost_urun_sayisi = gosterilensiparissayisideg = 0;
        cikarilacakurun = "";
        cikanbedel = "";
        yanpanelilkpoz = Vector3.Zero;
        // ClassState finds a single parameterless ResetClassState per type, so static state kept
        // in another part of this class has to be reset through a call from here.
        ResetMyOrdersState();
    }
}
