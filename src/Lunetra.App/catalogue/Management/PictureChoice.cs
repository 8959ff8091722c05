using System.Security.Cryptography;
using Lunetra.Protocol;

namespace Lunetra.App.catalogue.Management;

/// <summary>A picture the owner chose for a product: its bytes, checked as the server's upload checks them.</summary>
public sealed class PictureChoice
{
    public const long MaxBytes = 8L * 1024 * 1024;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private PictureChoice(byte[] bytes, Texture2D preview, bool png)
    {
        Bytes = bytes;
        Preview = preview;
        IsPng = png;
    }

    public bool IsPng { get; }

    public string ContentType => IsPng ? "image/png" : "image/jpeg";

    public byte[] Bytes { get; }

    public Texture2D Preview { get; }

    /// <summary>
    /// The name the product list gives the picture (without ".jpg"): the product's code and the start of the
    /// picture's hash, so a changed picture gets a new name and no device shows the old one from its cache.
    /// </summary>
    public string NameFor(int code) => "urun" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Hash();

    /// <summary>A campaign's or an ad's picture name, which the lists give with its extension.</summary>
    public string FileNameFor(string prefix) => prefix + "-" + Hash() + (IsPng ? ".png" : ".jpg");

    private string Hash() => Convert.ToHexStringLower(SHA256.HashData(Bytes))[..10];

    /// <summary>Reads and decodes the file; a Turkish message naming the picture field when it cannot be used.</summary>
    public static (PictureChoice? Picture, FieldProblem? Problem) Read(string path, long previewPixels, bool jpegOnly = true, string field = FormFields.Picture)
    {
        var trimmed = path.Trim();
        if (trimmed.Length == 0)
        {
            return (null, ProductForm.Problem(field, "dosya yolu boş"));
        }
        byte[] bytes;
        try
        {
            // Only a plain file: a FIFO or a device named by a typed path would hang or never end.
            using var handle = RegularFile.Open(trimmed, followLinks: true);
            var length = RandomAccess.GetLength(handle);
            if (length > MaxBytes)
            {
                return (null, ProductForm.Problem(field, "dosya 8 MB'tan büyük"));
            }
            bytes = new byte[length];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            if (read != bytes.Length)
            {
                return (null, ProductForm.Problem(field, "dosya okunurken değişti"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotRegularFileException or ArgumentException or NotSupportedException)
        {
            return (null, ProductForm.Problem(field, "dosya açılamadı"));
        }
        // The product list serves its pictures as JPEG only; campaigns and ads may be PNG too.
        var jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        var png = bytes.AsSpan().StartsWith(PngSignature);
        if (jpegOnly && !jpeg)
        {
            return (null, ProductForm.Problem(field, "ürün resmi bir JPEG dosyası olmalı"));
        }
        if (!jpeg && !png)
        {
            return (null, ProductForm.Problem(field, "resim bir JPEG ya da PNG dosyası olmalı"));
        }
        if (Texture2D.Decoder.ReadSize(bytes) is not { } size || (long)size.Width * size.Height > Texture2D.MaxPixels)
        {
            return (null, ProductForm.Problem(field, "resim okunamadı ya da 16 milyon pikselden büyük"));
        }
        var preview = new Texture2D(1, 1);
        if (!preview.LoadImage(bytes, previewPixels))
        {
            return (null, ProductForm.Problem(field, "resim okunamadı"));
        }
        return (new PictureChoice(bytes, preview, png), null);
    }
}
