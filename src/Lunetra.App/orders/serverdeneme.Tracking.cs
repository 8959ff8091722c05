using Lunetra.App.orders;

namespace Lunetra.App.app;

/// <summary>"Kargoya verildi" asks for the shipment's carrier and tracking number before the move.</summary>
public partial class serverdeneme
{
    internal TrackingEntry kargo_girisi = null!;

    private void kargo_bilgisi_sor()
    {
        if (!siparis_degisiyor && ekrandaki_siparis() is { } o && o.siparisDurum != siparisdurumu.kargoda)
        {
            kargo_girisi.Open(o.siparisID);
        }
    }

    /// <summary>The entry was confirmed: the move to "2" carries what was entered, and nothing for a field left empty.</summary>
    internal void kargo_bilgisi_girildi(string siparisID, string firma, string takipNo)
    {
        // The entry covers the viewer, yet an answer in between may have changed the order on screen.
        if (ekrandaki_siparis()?.siparisID != siparisID)
        {
            return;
        }
        var ek = new List<(string, string)>();
        if (firma.Length > 0)
        {
            ek.Add((FormFields.Carrier, firma));
        }
        if (takipNo.Length > 0)
        {
            ek.Add((FormFields.TrackingNumber, takipNo));
        }
        siparis_durumu_ver(siparisdurumu.kargoda, [.. ek]);
    }
}
