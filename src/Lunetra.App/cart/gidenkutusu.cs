using System.Text.Json;
using System.Text.Json.Serialization;
using Lunetra.Engine.Platform;

namespace Lunetra.App.cart;

/// <summary>
/// One confirmed order as it is posted, with its request key, the address for its confirmation mail and the
/// customer number it belongs to (empty in outboxes written before orders carried one).
/// </summary>
public sealed record gidensiparis(
    string istekNo, string tarih, string odemeSekli, string siparisNo, string gonAdSoyad, string toplamFiyat,
    string gonTelefon, string gonAdres, string urunlerid, string urunleradet, string eposta, string musteriID = "");

[JsonSerializable(typeof(List<gidensiparis>), TypeInfoPropertyName = "Liste")]
internal sealed partial class gidenkutusu_json : JsonSerializerContext;

/// <summary>
/// The outbox: confirmed orders that the server has not acknowledged yet, oldest first, in one file of the data
/// folder. An order is written here before it is posted and removed when the server has answered it for good,
/// so a kill at any moment leaves it here or stored on the server; its request key makes a second post of it
/// harmless. Written whole and atomically; read with a size limit.
/// </summary>
public static class gidenkutusu
{
    public const string dosya = "/giden.json";
    public const int enbuyukboyut = 4 * 1024 * 1024;

    /// <summary>The waiting orders, oldest first; empty when there is no outbox or it cannot be read.</summary>
    public static List<gidensiparis> oku()
    {
        var yol = app.yerelkayit.yol(dosya);
        try
        {
            if (!File.Exists(yol))
            {
                return [];
            }
            var liste = JsonSerializer.Deserialize(app.yerelkayit.dosya_oku(dosya, enbuyukboyut), gidenkutusu_json.Default.Liste) ?? [];
            return liste.Where(g => g is not null && g.istekNo is { Length: > 0 }).ToList();
        }
        catch (FileTooLargeException)
        {
            bozuk_ayir(yol, "çok büyük");
            return [];
        }
        catch (Exception e) when (e is JsonException or NotRegularFileException)
        {
            // A link or a FIFO in its place is set aside like a damaged file, unread, so nothing writes through it.
            bozuk_ayir(yol, e.Message);
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Giden kutusu okunamadı: " + e.Message);
            return [];
        }
    }

    public static bool var_mi(string istekNo) => oku().Exists(g => g.istekNo == istekNo);

    /// <summary>Adds the order at the end, or replaces the one with its key in its place; false when the file could not be written.</summary>
    public static bool ekle(gidensiparis siparis)
    {
        ArgumentNullException.ThrowIfNull(siparis);
        var liste = oku();
        var yer = liste.FindIndex(g => g.istekNo == siparis.istekNo);
        if (yer >= 0)
        {
            liste[yer] = siparis;
        }
        else
        {
            liste.Add(siparis);
        }
        return yaz(liste);
    }

    public static bool cikar(string istekNo)
    {
        var liste = oku();
        return liste.RemoveAll(g => g.istekNo == istekNo) == 0 || yaz(liste);
    }

    private static bool yaz(List<gidensiparis> liste)
    {
        var yol = app.yerelkayit.yol(dosya);
        try
        {
            if (liste.Count == 0)
            {
                app.yerelkayit.dosya_sil(dosya);
                return !File.Exists(yol);
            }
            PrivateFile.WriteAllBytes(yol, JsonSerializer.SerializeToUtf8Bytes(liste, gidenkutusu_json.Default.Liste));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Giden kutusu yazılamadı: " + e.Message);
            return false;
        }
    }

    // Never deleted: a file this app cannot read may still hold orders someone can recover by hand.
    private static void bozuk_ayir(string yol, string neden)
    {
        Debug.Log("Giden kutusu okunamadı (" + neden + "), kenara alındı.");
        try
        {
            File.Move(yol, yol + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".bozuk", overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Giden kutusu kenara alınamadı: " + e.Message);
        }
    }
}
