using Lunetra.App.ads;

namespace Lunetra.App.catalogue.Management;

/// <summary>
/// The back key while the owner's catalogue screen is shown: it acts there and is taken out of the frame, so the
/// screen under it does not move. Placed before the controller in the scene, so it sees the key first.
/// </summary>
public sealed class CatalogueBackKey : Behaviour
{
    public const string ObjectName = "katalog_geri_tusu";

    public CatalogueDesk? Desk { get; set; }

    public override void Update()
    {
        // A full-screen ad covers everything: the key is the ad's.
        if (Input.GetKeyDown(Key.Escape) && !reklam.tamekran_acik && Desk is not null && Desk.Back())
        {
            Input.UseKey(Key.Escape);
        }
    }
}
