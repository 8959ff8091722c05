using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Cuts a font file down to the glyphs a document uses (HarfBuzz's subsetter), keeping every glyph's index, so
/// glyphs shaped from the whole file draw from the subset unchanged.
/// </summary>
public static partial class FontSubset
{
    private const string Library = "libHarfBuzzSharp";
    private const uint RetainGlyphIndices = 0x2;

    /// <summary>The subset font's bytes, or null when the file cannot be cut (it is then embedded whole).</summary>
    public static byte[]? Of(string file, IEnumerable<ushort> glyphs, IEnumerable<int> codePoints)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        ArgumentNullException.ThrowIfNull(codePoints);
        if (!File.Exists(file))
        {
            return null;
        }
        using var blob = Blob.FromFile(file);
        using var face = new Face(blob, 0);
        var input = hb_subset_input_create_or_fail();
        if (input == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            var glyphSet = hb_subset_input_glyph_set(input);
            // The missing-glyph box stays, as every font's glyph 0.
            hb_set_add(glyphSet, 0);
            foreach (var g in glyphs)
            {
                hb_set_add(glyphSet, g);
            }
            // The characters keep their map entries, so the document's text can still be read from it.
            var unicodes = hb_subset_input_unicode_set(input);
            foreach (var cp in codePoints)
            {
                hb_set_add(unicodes, (uint)cp);
            }
            hb_subset_input_set_flags(input, RetainGlyphIndices);
            var subset = hb_subset_or_fail(face.Handle, input);
            if (subset == IntPtr.Zero)
            {
                return null;
            }
            try
            {
                var data = hb_face_reference_blob(subset);
                try
                {
                    var bytes = hb_blob_get_data(data, out var length);
                    if (bytes == IntPtr.Zero || length == 0)
                    {
                        return null;
                    }
                    var copy = new byte[length];
                    Marshal.Copy(bytes, copy, 0, (int)length);
                    return copy;
                }
                finally
                {
                    hb_blob_destroy(data);
                }
            }
            finally
            {
                hb_face_destroy(subset);
            }
        }
        finally
        {
            hb_subset_input_destroy(input);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr hb_subset_input_create_or_fail();

    [LibraryImport(Library)]
    private static partial void hb_subset_input_destroy(IntPtr input);

    [LibraryImport(Library)]
    private static partial IntPtr hb_subset_input_glyph_set(IntPtr input);

    [LibraryImport(Library)]
    private static partial IntPtr hb_subset_input_unicode_set(IntPtr input);

    [LibraryImport(Library)]
    private static partial void hb_subset_input_set_flags(IntPtr input, uint flags);

    [LibraryImport(Library)]
    private static partial void hb_set_add(IntPtr set, uint codepoint);

    [LibraryImport(Library)]
    private static partial IntPtr hb_subset_or_fail(IntPtr source, IntPtr input);

    [LibraryImport(Library)]
    private static partial IntPtr hb_face_reference_blob(IntPtr face);

    [LibraryImport(Library)]
    private static partial IntPtr hb_blob_get_data(IntPtr blob, out uint length);

    [LibraryImport(Library)]
    private static partial void hb_blob_destroy(IntPtr blob);

    [LibraryImport(Library)]
    private static partial void hb_face_destroy(IntPtr face);
}
