namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Asks the ad view for a full-screen ad.</summary>
    public void reklam_oynat()
    {
    }

    /// <summary>The in-house ad hand-over, once per parsed ad list (frame loop step 3).</summary>
    public void ic_reklam_devral()
    {
    }

    /// <summary>The in-house ad rotation timer (frame loop step 8).</summary>
    public void ic_reklam_zamanlayici()
    {
    }
}
