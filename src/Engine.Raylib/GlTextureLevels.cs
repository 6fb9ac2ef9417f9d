using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Writes rows of one mip level of a texture: rlgl only writes the first level, so this calls GL's
/// glTexSubImage2D through the entry point raylib itself loaded for its context. Where raylib does not
/// expose it, <see cref="IsAvailable"/> is false and the device builds mipmaps itself.
/// </summary>
internal static unsafe class GlTextureLevels
{
    private const uint Texture2DTarget = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    private static readonly IntPtr BindSlot = Export("glad_glBindTexture");
    private static readonly IntPtr SubImageSlot = Export("glad_glTexSubImage2D");

    /// <summary>Whether levels can be written (the window's GL context must be open).</summary>
    public static bool IsAvailable => BindSlot != IntPtr.Zero && SubImageSlot != IntPtr.Zero && *(IntPtr*)SubImageSlot != IntPtr.Zero && *(IntPtr*)BindSlot != IntPtr.Zero;

    /// <summary>Writes <paramref name="rows"/> full rows of RGBA8 pixels into <paramref name="level"/>, from row <paramref name="firstRow"/>.</summary>
    public static void WriteRows(uint id, int level, int width, int firstRow, int rows, byte* pixels)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)*(IntPtr*)BindSlot;
        var subImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*(IntPtr*)SubImageSlot;
        bind(Texture2DTarget, id);
        subImage(Texture2DTarget, level, 0, firstRow, width, rows, Rgba, UnsignedByte, pixels);
    }

    private static IntPtr Export(string name)
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(library, name, out var slot) ? slot : IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return IntPtr.Zero;
        }
    }
}
