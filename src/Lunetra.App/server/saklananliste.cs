using System.Text;
using Lunetra.Engine.Platform;

namespace Lunetra.App.server;

/// <summary>
/// The last good answer of each list, kept in the data folder ("/k") with the version the server gave it, so a
/// later start can ask whether the list changed and parse the kept copy when it did not. One file per list: the
/// version on the first line, then the answer exactly as it came. Written atomically, read with a size limit;
/// a file that does not read back whole is treated as missing.
/// </summary>
public static class saklananliste
{
    public const string klasor = "/k";
    public const string urunler = "/k/urunler.liste";
    public const string kampanyalar = "/k/kampanyalar.liste";
    public const string reklamlar = "/k/reklamlar.liste";

    /// <summary>The largest list answer the app takes (the same limit as for an answer off the wire).</summary>
    public const int enbuyukboyut = 32 * 1024 * 1024;

    private const int enuzunsurum = 200;

    public sealed record kopya(string surum, string govde);

    /// <summary>The kept copy, or null when there is none or it is unreadable, too large or not in this form.</summary>
    public static kopya? oku(string ad)
    {
        var yol = app.yerelkayit.yol(ad);
        try
        {
            if (!File.Exists(yol) || baglanti_mi(app.yerelkayit.yol(klasor), ad) || baglanti_mi(yol, ad))
            {
                return null;
            }
            byte[] bytes;
            try
            {
                bytes = app.yerelkayit.dosya_oku(ad, enbuyukboyut + enuzunsurum + 1);
            }
            catch (FileTooLargeException)
            {
                Debug.Log("Saklanan liste çok büyük, kullanılmadı: " + ad);
                return null;
            }
            var metin = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            var lf = metin.IndexOf('\n', StringComparison.Ordinal);
            if (lf < 0 || !surum_gecerli(metin.AsSpan(0, lf)))
            {
                return null;
            }
            return new kopya(metin[..lf], metin[(lf + 1)..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or EndOfStreamException)
        {
            Debug.Log("Saklanan liste okunamadı: " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps an answer with its version; a failure only costs the next start a full download.</summary>
    public static void yaz(string ad, string surum, string govde)
    {
        if (!surum_gecerli(surum) || govde.Length > enbuyukboyut || !app.yerelkayit.klasor_olustur(klasor)
            || baglanti_mi(app.yerelkayit.yol(klasor), ad))
        {
            return;
        }
        try
        {
            PrivateFile.WriteAllText(app.yerelkayit.yol(ad), surum + "\n" + govde);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Liste saklanamadı: " + e.Message);
        }
    }

    public static void sil(string ad) => app.yerelkayit.dosya_sil(ad);

    /// <summary>An entity tag as HTTP writes it ("…" or W/"…"), printable and short: it goes back out as a header.</summary>
    public static bool surum_gecerli(ReadOnlySpan<char> surum)
    {
        var ic = surum.StartsWith("W/", StringComparison.Ordinal) ? surum[2..] : surum;
        if (surum.Length > enuzunsurum || ic.Length < 2 || ic[0] != '"' || ic[^1] != '"')
        {
            return false;
        }
        foreach (var c in ic[1..^1])
        {
            if (c is <= ' ' or > '~' or '"')
            {
                return false;
            }
        }
        return true;
    }

    // The data folder is the user's; a link in it could point the kept lists anywhere.
    private static bool baglanti_mi(string yol, string ad)
    {
        if (new FileInfo(yol).LinkTarget is null)
        {
            return false;
        }
        Debug.Log("Saklanan liste yolu bir bağlantı, kullanılmadı: " + ad);
        return true;
    }
}
