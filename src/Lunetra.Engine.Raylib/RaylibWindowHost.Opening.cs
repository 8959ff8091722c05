namespace Lunetra.Engine.Raylib;

// Awaits cannot sit in the unsafe part of the class.
public sealed partial class RaylibWindowHost
{
    /// <summary>
    /// Opens the window first and takes the fonts' metrics once they are read (on another thread meanwhile); the
    /// rest runs on the caller's context, which must be the thread that opened the window.
    /// </summary>
    public static async Task<RaylibWindowHost> OpenAsync(WindowOptions options, Task<FontMetrics?> metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        var host = new RaylibWindowHost(options, withFonts: false);
        FontMetrics? read;
        try
        {
            read = await metrics.ConfigureAwait(true);
        }
        catch
        {
            host.CloseWithoutFonts();
            throw;
        }
        host.LoadFonts(options, read);
        return host;
    }
}
