using System.Runtime.InteropServices;

using Lunetra.Engine.Graphics;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Decodes JPEG pictures with the system's libjpeg-turbo when it is installed, several times faster than the
/// decoders bundled with the player; PNG, anything libjpeg-turbo refuses, and machines without the library go
/// to the decoder it wraps. The size check before decoding stays the wrapped decoder's.
/// </summary>
public sealed class TurboJpegDecoder : ITextureDecoder
{
    private const int TJPF_RGBA = 7;

    private static readonly Lazy<Library?> s_library = new(Library.Load);

    public TurboJpegDecoder(ITextureDecoder inner)
    {
        Inner = inner;
    }

    public ITextureDecoder Inner { get; }

    /// <summary>True when libjpeg-turbo was found on this machine.</summary>
    public static bool IsAvailable => s_library.Value is not null;

    /// <summary>Wraps the player's decoder once; later calls leave it as it is.</summary>
    public static void Install()
    {
        if (Texture2D.Decoder is not TurboJpegDecoder && IsAvailable)
        {
            Texture2D.Decoder = new TurboJpegDecoder(Texture2D.Decoder);
        }
    }

    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => Inner.ReadSize(data);

    public DecodedImage? Decode(byte[] data) => Decode(data, PictureScaling.Unlimited);

    /// <summary>A JPEG is decoded scaled (by eighths) to the largest size within the budget, so the whole never exists.</summary>
    public DecodedImage? Decode(byte[] data, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 3 || data[0] != 0xFF || data[1] != 0xD8 || data[2] != 0xFF || s_library.Value is not { } k)
        {
            return Inner.Decode(data, maxPixels);
        }
        if (k.Decode(data, maxPixels) is not { } scaled)
        {
            return Inner.Decode(data, maxPixels);
        }
        // A budget below an eighth of the picture: the eighth is shrunk the rest of the way.
        var (w, h) = PictureScaling.Fit(scaled.Width, scaled.Height, maxPixels);
        return PictureScaling.Downscale(scaled, w, h);
    }

    private sealed class Library
    {
        private readonly InitDecompress _init;
        private readonly DecompressHeader3 _header;
        private readonly Decompress2 _decompress;
        private readonly Destroy _destroy;

        private Library(nint lib)
        {
            _init = Marshal.GetDelegateForFunctionPointer<InitDecompress>(NativeLibrary.GetExport(lib, "tjInitDecompress"));
            _header = Marshal.GetDelegateForFunctionPointer<DecompressHeader3>(NativeLibrary.GetExport(lib, "tjDecompressHeader3"));
            _decompress = Marshal.GetDelegateForFunctionPointer<Decompress2>(NativeLibrary.GetExport(lib, "tjDecompress2"));
            _destroy = Marshal.GetDelegateForFunctionPointer<Destroy>(NativeLibrary.GetExport(lib, "tjDestroy"));
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate nint InitDecompress();

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int DecompressHeader3(nint handle, byte[] jpeg, CULong size, out int width, out int height, out int subsampling, out int colorspace);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int Decompress2(nint handle, byte[] jpeg, CULong size, [Out] byte[] rgba, int width, int pitch, int height, int pixelFormat, int flags);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int Destroy(nint handle);

        public static Library? Load()
        {
            foreach (var name in new[] { "libturbojpeg.so.0", "libturbojpeg.so", "libturbojpeg.0.dylib", "libturbojpeg.dylib", "turbojpeg" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib))
                {
                    continue;
                }
                try
                {
                    return new Library(lib);
                }
                catch (EntryPointNotFoundException)
                {
                    NativeLibrary.Free(lib);
                }
            }
            return null;
        }

        /// <summary>A handle per call: decodes run on the main thread and on transfer threads alike.</summary>
        public DecodedImage? Decode(byte[] jpeg, long maxPixels)
        {
            var handle = _init();
            if (handle == 0)
            {
                return null;
            }
            try
            {
                var size = new CULong((uint)jpeg.Length);
                if (_header(handle, jpeg, size, out var w, out var h, out _, out _) != 0
                    || w <= 0 || h <= 0 || (long)w * h > Texture2D.MaxPixels)
                {
                    return null;
                }
                // The largest of the scaling factors 8/8 .. 1/8 whose result fits the budget (1/8 when none does).
                var (sw, sh) = (w, h);
                for (var eighths = 8; eighths >= 1; eighths--)
                {
                    (sw, sh) = (((w * eighths) + 7) / 8, ((h * eighths) + 7) / 8);
                    if ((long)sw * sh <= maxPixels)
                    {
                        break;
                    }
                }
                var rgba = new byte[sw * sh * 4];
                return _decompress(handle, jpeg, size, rgba, sw, sw * 4, sh, TJPF_RGBA, 0) == 0 ? new DecodedImage(sw, sh, rgba) : null;
            }
            finally
            {
                _destroy(handle);
            }
        }
    }
}
