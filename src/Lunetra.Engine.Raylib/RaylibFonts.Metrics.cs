namespace Lunetra.Engine.Raylib;

// Awaits cannot sit in the unsafe part of the class.
public sealed partial class RaylibFonts
{
    /// <summary>
    /// The layout's metrics (each face's advances at the largest atlas size) read from the font files alone,
    /// without a window or an atlas, so that another thread can read them while the window opens.
    /// </summary>
    public static async Task<FontMetrics> ReadMetricsAsync(FontFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        // fontconfig answers in processes of its own, beside the reading of the advances.
        var sameFile = string.Equals(files.Regular, files.Bold, StringComparison.Ordinal);
        var regularCharset = Task.Run(() => FallbackFonts.QueryCharset(files.Regular));
        var boldCharset = sameFile ? regularCharset : Task.Run(() => FallbackFonts.QueryCharset(files.Bold));
        var regular = Face.ReadAdvances(files.Regular);
        var bold = sameFile ? regular : Face.ReadAdvances(files.Bold);
        var charsets = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [files.Regular] = await regularCharset.ConfigureAwait(false),
            [files.Bold] = await boldCharset.ConfigureAwait(false),
        };
        return new FontMetrics(files, regular, bold, charsets);
    }
}
