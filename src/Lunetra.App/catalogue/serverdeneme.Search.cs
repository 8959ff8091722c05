namespace Lunetra.App.app;

public partial class serverdeneme
{
    public void secilen_urun_goster()
    {
    }
}
