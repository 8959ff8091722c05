using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lunetra.Protocol;

// What a bulk price preview showed, as one short text (onizlenen): the device sends it back with the apply, so the
// server can refuse an apply whose products or prices are no longer those she saw. The SHA-256, in lower-case hex,
// of the preview's rows as they are answered ("urunID@old@new\n" each, in list order).
public static class PricePreview
{
    public static string Digest<T>(IEnumerable<T> rows, Func<T, (int Code, string OldPrice, string NewPrice)> row)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(row);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[8192];
        var used = 0;
        foreach (var item in rows)
        {
            var (code, oldPrice, newPrice) = row(item);
            var needed = 16 + Encoding.UTF8.GetMaxByteCount(oldPrice.Length + newPrice.Length);
            if (buffer.Length - used < needed)
            {
                hash.AppendData(buffer, 0, used);
                used = 0;
                if (buffer.Length < needed)
                {
                    buffer = new byte[needed];
                }
            }

            code.TryFormat(buffer.AsSpan(used), out var written, provider: CultureInfo.InvariantCulture);
            used += written;
            buffer[used++] = (byte)'@';
            used += Encoding.UTF8.GetBytes(oldPrice, buffer.AsSpan(used));
            buffer[used++] = (byte)'@';
            used += Encoding.UTF8.GetBytes(newPrice, buffer.AsSpan(used));
            buffer[used++] = (byte)'\n';
        }

        hash.AppendData(buffer, 0, used);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    public static bool Matches(string? previewed, string digest) =>
        previewed is not null && string.Equals(previewed.Trim(), digest, StringComparison.OrdinalIgnoreCase);
}
