namespace Lunetra.App.app;

public partial class serverdeneme
{
    public void sepetten_urun_cikar()
    {
    }
}
