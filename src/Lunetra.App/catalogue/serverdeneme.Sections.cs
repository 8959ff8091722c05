namespace Lunetra.App.app;

public partial class serverdeneme
{
    public void bolum_ayirma_yonetimi()
    {
    }
}
