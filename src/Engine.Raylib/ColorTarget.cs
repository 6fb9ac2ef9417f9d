using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A render texture with a colour attachment only. Raylib's own adds a depth buffer the size of the
/// colour one, which 2D drawing never reads: under a software GL that is as many bytes again of the
/// process's memory for the window's frame and each blurred copy.
/// </summary>
internal static class ColorTarget
{
    /// <summary>A drawable target of the size asked; falls back to raylib's own when the driver refuses the framebuffer.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        Rlgl.EnableFramebuffer(id);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(id);
            return Raylib.LoadRenderTexture(width, height);
        }

        return new RenderTexture2D
        {
            Id = id,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
