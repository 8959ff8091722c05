using System.Diagnostics;

namespace Lunetra.Engine.Raylib;

public sealed record FontFiles(string Regular, string Bold);

/// <summary>Finds the font files: the setting first, otherwise what fontconfig offers for DejaVu Sans.</summary>
public static class FontLocator
{
    public const string MissingFontMessage =
        "Yazı tipi bulunamadı: `Font` ayarına bir TTF/OTF dosyası verin (örneğin --Font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf) " +
        "ya da Debian paketini kurun: apt-get install fonts-dejavu-core. " +
        "(No font found: set the setting `Font` to a TTF/OTF file or install the Debian package fonts-dejavu-core.)";

    private static readonly TimeSpan FcMatchLimit = TimeSpan.FromSeconds(5);

    // Where Debian's fonts-dejavu-core puts the faces, for machines without fontconfig's fc-match.
    private static readonly FontFiles DebianDejaVu = new(
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

    /// <summary>Null when no usable font is found; the caller exits with <see cref="MissingFontMessage"/>.</summary>
    public static FontFiles? Locate(string? configuredFont, Func<string, string?>? fcMatch = null, FontFiles? wellKnown = null)
    {
        fcMatch ??= RunFcMatch;
        wellKnown ??= DebianDejaVu;
        if (!string.IsNullOrWhiteSpace(configuredFont))
        {
            // A configured font that is not there is a mistake to report, not to paper over with another font.
            if (!IsUsableFontFile(configuredFont))
            {
                return null;
            }
            var full = Path.GetFullPath(configuredFont);
            return new FontFiles(full, BoldSibling(full) ?? full);
        }

        var regular = fcMatch("DejaVu Sans");
        if (regular is null || !IsUsableFontFile(regular))
        {
            return IsUsableFontFile(wellKnown.Regular)
                ? new FontFiles(wellKnown.Regular, IsUsableFontFile(wellKnown.Bold) ? wellKnown.Bold : wellKnown.Regular)
                : null;
        }
        var bold = fcMatch("DejaVu Sans:bold");
        return new FontFiles(regular, bold is not null && IsUsableFontFile(bold) ? bold : regular);
    }

    /// <summary>stb_truetype reads TrueType and OpenType outlines only; bitmap fonts fontconfig may offer are refused.</summary>
    public static bool IsUsableFontFile(string path)
    {
        var ext = Path.GetExtension(path);
        return File.Exists(path)
            && (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase));
    }

    // "DejaVuSans.ttf" beside "DejaVuSans-Bold.ttf": use the bold cut when it is there.
    private static string? BoldSibling(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? ".";
        var candidate = Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + "-Bold" + Path.GetExtension(path));
        return IsUsableFontFile(candidate) ? candidate : null;
    }

    private static string? RunFcMatch(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(FcMatchLimit) || p.ExitCode != 0)
            {
                return null;
            }
            var file = output.Trim();
            return file.Length == 0 ? null : file;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed.
            return null;
        }
    }
}
