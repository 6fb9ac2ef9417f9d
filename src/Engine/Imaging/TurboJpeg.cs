using System.Runtime.InteropServices;

namespace Engine.Imaging;

/// <summary>
/// The system's libjpeg-turbo through its TurboJPEG interface, found at run time. SkiaSharp's bundled
/// copy is built without SIMD and decodes at about half the speed; where the system library is present
/// it decodes JPEG pages instead, and where it is not (or it refuses a file) SkiaSharp does.
/// Each call uses its own decompressor, so it is safe on any thread.
/// </summary>
internal static unsafe class TurboJpeg
{
    private const int PixelFormatRgba = 7;
    private const int ErrorWarning = 0;

    private static readonly string[] LibraryNames = ["libturbojpeg.so.0", "libturbojpeg.so", "libturbojpeg.0.dylib", "turbojpeg"];

    private static readonly Library? Native = Load();

    /// <summary>COMIC_READER_TURBOJPEG=0 has SkiaSharp decode every JPEG (to compare the two, or to rule the library out).</summary>
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("COMIC_READER_TURBOJPEG") != "0";

    /// <summary>Whether the system library was found and has every function used here.</summary>
    public static bool IsInstalled => Native is not null;

    public static bool IsAvailable => Enabled && Native is not null;

    /// <summary>Reads the size from a JPEG header, or returns false when the library cannot read it.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> jpeg, out int width, out int height)
    {
        width = height = 0;
        var native = Native;
        if (native is null || jpeg.IsEmpty)
        {
            return false;
        }

        var handle = native.InitDecompress();
        if (handle == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            int w, h, subsampling, colourspace;
            fixed (byte* source = jpeg)
            {
                if (native.DecompressHeader(handle, source, new CULong((nuint)jpeg.Length), &w, &h, &subsampling, &colourspace) != 0)
                {
                    return false;
                }
            }

            width = w;
            height = h;
            return true;
        }
        finally
        {
            native.Destroy(handle);
        }
    }

    /// <summary>
    /// Decodes a JPEG to RGBA at <paramref name="width"/> x <paramref name="height"/>, one of the library's
    /// scaled sizes of the image. Returns null on success, else the library's reason (a warning such as a
    /// truncated file counts as a failure, so the caller can hand the file to the stricter decoder).
    /// </summary>
    public static string? Decode(ReadOnlySpan<byte> jpeg, Span<byte> rgba, int width, int height)
    {
        var native = Native ?? throw new InvalidOperationException("libturbojpeg is not installed");
        if (rgba.Length < (long)width * height * 4)
        {
            throw new ArgumentException("The pixel buffer is too small", nameof(rgba));
        }

        var handle = native.InitDecompress();
        if (handle == IntPtr.Zero)
        {
            return "libturbojpeg could not make a decompressor";
        }

        try
        {
            int result;
            fixed (byte* source = jpeg)
            fixed (byte* destination = rgba)
            {
                result = native.Decompress(handle, source, new CULong((nuint)jpeg.Length), destination, width, width * 4, height, PixelFormatRgba, 0);
            }

            if (result == 0)
            {
                return null;
            }

            var reason = Marshal.PtrToStringUTF8(native.ErrorString(handle)) ?? "unknown error";
            return native.ErrorCode(handle) == ErrorWarning ? "warning: " + reason : reason;
        }
        finally
        {
            native.Destroy(handle);
        }
    }

    private static Library? Load()
    {
        foreach (var name in LibraryNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(TurboJpeg).Assembly, null, out var module))
            {
                var library = Library.TryBind(module);
                if (library is not null)
                {
                    return library;
                }

                NativeLibrary.Free(module);
            }
        }

        return null;
    }

    /// <summary>The functions of the loaded library.</summary>
    private sealed class Library
    {
        public delegate* unmanaged<IntPtr> InitDecompress;
        public delegate* unmanaged<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int> Decompress;
        public delegate* unmanaged<IntPtr, byte*, CULong, int*, int*, int*, int*, int> DecompressHeader;
        public delegate* unmanaged<IntPtr, IntPtr> ErrorString;
        public delegate* unmanaged<IntPtr, int> ErrorCode;
        public delegate* unmanaged<IntPtr, int> Destroy;

        public static Library? TryBind(IntPtr module)
        {
            if (!NativeLibrary.TryGetExport(module, "tjInitDecompress", out var init)
                || !NativeLibrary.TryGetExport(module, "tjDecompress2", out var decompress)
                || !NativeLibrary.TryGetExport(module, "tjDecompressHeader3", out var header)
                || !NativeLibrary.TryGetExport(module, "tjGetErrorStr2", out var errorString)
                || !NativeLibrary.TryGetExport(module, "tjGetErrorCode", out var errorCode)
                || !NativeLibrary.TryGetExport(module, "tjDestroy", out var destroy))
            {
                return null;
            }

            return new Library
            {
                InitDecompress = (delegate* unmanaged<IntPtr>)init,
                Decompress = (delegate* unmanaged<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int>)decompress,
                DecompressHeader = (delegate* unmanaged<IntPtr, byte*, CULong, int*, int*, int*, int*, int>)header,
                ErrorString = (delegate* unmanaged<IntPtr, IntPtr>)errorString,
                ErrorCode = (delegate* unmanaged<IntPtr, int>)errorCode,
                Destroy = (delegate* unmanaged<IntPtr, int>)destroy,
            };
        }
    }
}
