namespace Lunetra.App.cart;

/// <summary>
/// Money texts. Amounts are single-precision numbers carried as text. Every platform reads them the way the
/// phone does: "," becomes "." (prices and the fee come with a decimal comma), invariant number format.
/// </summary>
public static class para
{
    // Beyond this a single-precision amount has no cents left to show, and decimal could overflow.
    private const float enbuyuk = 1e15f;

    /// <summary>Reads an amount; false for a text that is not a finite number of sensible size.</summary>
    public static bool oku(string? metin, out float deger)
    {
        deger = 0;
        if (string.IsNullOrWhiteSpace(metin))
        {
            return false;
        }
        var duz = metin.Trim().Replace(',', '.');
        if (!float.TryParse(duz, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || Math.Abs(d) >= enbuyuk)
        {
            return false;
        }
        deger = d;
        return true;
    }

    /// <summary>
    /// "#.00": the value taken to 7 significant digits first (decimal's conversion from float does exactly
    /// that), then rounded to cents with halves away from zero; no leading zero below 1, no digit grouping.
    /// </summary>
    public static string yaz(float deger)
    {
        if (!float.IsFinite(deger) || Math.Abs(deger) >= 7e28f)
        {
            // Out of decimal's range: never an amount read through oku, but not worth a crash either.
            return ((double)deger).ToString("#.00", CultureInfo.InvariantCulture);
        }
        var d = Math.Round((decimal)deger, 2, MidpointRounding.AwayFromZero);
        return d.ToString("#.00", CultureInfo.InvariantCulture);
    }

    /// <summary>A quantity as the app writes it: a plain decimal integer.</summary>
    public static bool adet_oku(string? metin, out int adet) =>
        int.TryParse(metin, NumberStyles.None, CultureInfo.InvariantCulture, out adet);
}
