using System.Globalization;
using Lunetra.Engine.Platform;

namespace Lunetra.App.app;

/// <summary>
/// The small files the app keeps in its data folder: the user record and the saved-traffic counter.
/// Every file is written whole through PrivateFile and read whole; nothing here throws on a bad or missing file.
/// </summary>
public static class yerelkayit
{
    public const string kayitdosyasi = "/usery.sav";
    public const string onbellekklasoru = "/u";
    public const string sayacdosyasi = "/u/b.sys";

    /// <summary>Pieces a record always has after reading: name, e-mail, phone, address, customer number.</summary>
    public const int kayitparcasayisi = 5;

    /// <summary>A local path: the data folder followed by a name that begins with "/", no separator added.</summary>
    public static string yol(string ad) => serverdeneme.dosyayolu + ad;

    /// <summary>A link or a FIFO in the record's place counts as no record (with one log line).</summary>
    public static bool kayit_var() => duz_dosya_var(kayitdosyasi);

    /// <summary>Writes the five customer values, each followed by ","; false when the file could not be written.</summary>
    public static bool musteri_kaydi_yaz(string ad, string eposta, string telefon, string adres, string musteriNo) =>
        yaz(yol(kayitdosyasi), ad + "," + eposta + "," + telefon + "," + adres + "," + musteriNo + ",");

    /// <summary>Writes the owner's four values, each followed by ","; the customer number piece reads back empty.</summary>
    public static bool sahip_kaydi_yaz(string ad, string eposta, string telefon, string adres) =>
        yaz(yol(kayitdosyasi), ad + "," + eposta + "," + telefon + "," + adres + ",");

    /// <summary>
    /// The record split at every "," with empty pieces kept. A short record (a foreign or hand-edited file) is
    /// padded with empty pieces up to five, so callers can index 0..4 without checks; a missing or unreadable
    /// file reads as five empty pieces.
    /// </summary>
    public static string[] kaydi_oku() => kaydi_ayir(kayit_metni());

    /// <summary>The whole text of the user record; empty when the file is missing or unreadable.</summary>
    public static string kayit_metni() => oku(kayitdosyasi, LocalFile.SmallRecordLimit) ?? "";

    /// <summary>Splits a record text at every "," with empty pieces kept, padded with empty pieces up to five.</summary>
    public static string[] kaydi_ayir(string metin)
    {
        var parcalar = metin.Split(',');
        if (parcalar.Length >= kayitparcasayisi)
        {
            return parcalar;
        }
        var dolu = new string[kayitparcasayisi];
        for (var k = 0; k < dolu.Length; k++)
        {
            dolu[k] = k < parcalar.Length ? parcalar[k] : "";
        }
        return dolu;
    }

    /// <summary>Writes the counter as plain signed decimal digits; false when the file could not be written.</summary>
    public static bool sayaci_yaz(long deger)
    {
        if (onbellekte_baglanti_var(null))
        {
            Debug.Log("Önbellek klasörü bir bağlantı; sayaç yazılmadı");
            return false;
        }
        return yaz(yol(sayacdosyasi), deger.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Plain decimal digits of a signed 64-bit number never need more.</summary>
    public const int sayacsiniri = 64;

    /// <summary>
    /// The counter, or 0 when the file is missing, unreadable or not a plain decimal integer: a damaged counter
    /// only loses the figure shown to the user, and the cache counts up again from there.
    /// </summary>
    public static long sayaci_oku()
    {
        if (onbellekte_baglanti_var("b.sys"))
        {
            Debug.Log("Sayaç dosyası (" + sayacdosyasi + ") bir bağlantı üzerinden; okunmadı");
            return 0;
        }
        var metin = oku(sayacdosyasi, sayacsiniri);
        return metin is not null && long.TryParse(metin, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var deger) ? deger : 0;
    }

    /// <summary>The notice for a counter: whole kilobytes, then the fixed text. Shown only while the counter is above 0.</summary>
    public static string tasarruf_yazisi(long deger) =>
        (deger / 1024).ToString(CultureInfo.InvariantCulture) + " KB İnternet tasarrrufu sağlandı.";

    public static bool tasarruf_gosterilir(long deger) => deger > 0;

    /// <summary>
    /// True when the cache folder "/u", or the named file in it, is a symbolic link (dangling ones included);
    /// nothing in the cache is used through one, so nothing lands outside the data folder.
    /// </summary>
    public static bool onbellekte_baglanti_var(string? dosya) =>
        LocalFile.IsLink(yol(onbellekklasoru)) || (dosya is not null && LocalFile.IsLink(yol(onbellekklasoru + "/" + dosya)));

    /// <summary>Creates a folder under the data folder, private to the user, if it is missing.</summary>
    public static bool klasor_olustur(string ad)
    {
        try
        {
            PrivateFile.CreateDirectory(yol(ad));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.Log("Klasör oluşturulamadı: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes a file under the data folder if it exists; a failure is logged, never thrown.</summary>
    public static void dosya_sil(string ad)
    {
        try
        {
            var p = yol(ad);
            if (File.Exists(p))
            {
                File.Delete(p);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.Log("Dosya silinemedi: " + e.Message);
        }
    }

    private static bool yaz(string path, string metin)
    {
        try
        {
            PrivateFile.WriteAllText(path, metin);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.Log("Dosya yazılamadı: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Every read of a file in the data folder goes through here (name begins with "/"): whole, within its limit,
    /// only a regular file and through no symbolic link below the data folder, and never waiting on a FIFO.
    /// Throws an IOException (NotRegularFileException for a link or a FIFO) that callers treat as a damaged file.
    /// </summary>
    public static byte[] dosya_oku(string ad, long sinir) => LocalFile.ReadDataFile(serverdeneme.dosyayolu, ad, sinir);

    /// <summary>
    /// True when the name is a regular file reached through no link below the data folder. A link, a FIFO or a
    /// device there is logged once and counts as missing; it is never followed and never waited on.
    /// </summary>
    public static bool duz_dosya_var(string ad)
    {
        if (!File.Exists(yol(ad)) && !LocalFile.IsLink(yol(ad)))
        {
            return false;
        }
        try
        {
            LocalFile.OpenDataFile(serverdeneme.dosyayolu, ad).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Dosya kullanılmadı: " + e.Message);
            return false;
        }
    }

    /// <summary>The file's text, or null (with one log line) when it is missing, unreadable, not a regular file or larger than its format allows.</summary>
    internal static string? oku(string ad, long sinir)
    {
        try
        {
            return File.Exists(yol(ad)) ? LocalFile.ReadDataText(serverdeneme.dosyayolu, ad, sinir) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.Log("Dosya okunamadı: " + e.Message);
            return null;
        }
    }
}
