/*
 * Opens the campaign screen and clears the data kept on the device. The first opening shows a
 * loading panel and, after a delay, orders the gallery through kampanyalistele_emri, which
 * kampanyaListele.Update picks up; once items exist, the panel opens directly. verisil_buton
 * deletes the picture cache and the kept lists, then resets the saved-traffic figure and its
 * notice.
 */
using Lunetra.App.catalogue;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    public void kampanyalar_goster()
    {
        if (kampanyaListele.kampanyaelemansayisi != 0)
        {
            panelleri_kapat();
            kampanyalarpaneli.SetActive(true);
            return;
        }
        yukleniyorpaneli.SetActive(true);
        Invoke(nameof(invoke_kampanyalar_goster), 0.1f);
    }

    public void invoke_kampanyalar_goster()
    {
        // When internetkontrol does not return 1 or there are no campaigns, the current panel
        // stays and just the loading panel closes.
        if (internetkontrol() == 1 && kampanyalar.Count > 0)
        {
            panelleri_kapat();
            kampanyalarpaneli.SetActive(true);
            gosterilenpanel = 3;
            if (kampanyaListele.kampanyaelemansayisi == 0)
            {
                kampanyalistele_emri = 1;
            }
        }
        yukleniyorpaneli.SetActive(false);
    }

    public void verisil_buton()
    {
        var klasor = yerelkayit.yol(yerelkayit.onbellekklasoru);
        try
        {
            // Directory.Delete throws on a missing folder, which the catch would report as a
            // failed deletion; with nothing cached this must count as done.
            if (Directory.Exists(klasor))
            {
                Directory.Delete(klasor, recursive: true);
            }
            // The kept lists go with the pictures: "Temizle" leaves nothing of the catalogue on the device.
            var listeler = yerelkayit.yol(server.saklananliste.klasor);
            if (Directory.Exists(listeler))
            {
                Directory.Delete(listeler, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not reported as done: the counter and the notice still describe what is left on disk.
            Debug.Log("Önbellek silinemedi: " + e.Message);
            uyarimesaj_goster("Veriler silinemedi!");
            return;
        }
        toplamboyut = 0;
        toplamboyuttext.Text = "";
        verisiltext.SetActive(false);
        uyarimesaj_goster("Veriler silindi!");
    }
}
