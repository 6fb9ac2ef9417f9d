using Engine.Diagnostics;
using Engine.Hosting;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>The GPU texture behind an engine texture.</summary>
internal sealed class RaylibTexture
{
    public RaylibTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    public uint Id => Texture.Id;
}

/// <summary>Uploads RGBA8 pixels to GL textures. GL has one context on the main thread, so uploads happen only there.</summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly int mainThreadId;

    internal RaylibGraphicsDevice(int mainThreadId) => this.mainThreadId = mainThreadId;

    /// <summary>Raised when a texture leaves the device, so derived GPU data (blurred copies) goes with it.</summary>
    internal event Action<EngineTexture>? Freed;

    /// <summary>Textures uploaded so far.</summary>
    public int Uploads { get; private set; }

    internal bool IsOpen { get; set; } = true;

    public unsafe void Upload(EngineTexture texture)
    {
        if (texture.IsUploaded || texture.IsReleased)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            Log.Error($"Texture {texture.Name} was not uploaded: uploads must run on the main thread");
            return;
        }

        var pixels = texture.Pixels;
        if (!IsOpen || pixels is null || texture.Width <= 0 || texture.Height <= 0 || pixels.Length < texture.Width * texture.Height * 4)
        {
            Log.Error($"Texture {texture.Name} was not uploaded: no pixels for {texture.Width}x{texture.Height}");
            return;
        }

        Texture2D gpu;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (gpu.Id == 0)
        {
            Log.Error($"Texture {texture.Name} was not uploaded: the device refused {texture.Width}x{texture.Height}");
            return;
        }

        if (texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }

        // Sprites are drawn with UVs inside 0..1; clamping keeps bilinear filtering from pulling in the opposite edge.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.MarkUploaded(new RaylibTexture(gpu));
        Uploads++;
    }

    public void Free(EngineTexture texture)
    {
        if (texture.BackendHandle is RaylibTexture gpu && IsOpen)
        {
            Raylib.UnloadTexture(gpu.Texture);
            Freed?.Invoke(texture);
        }

        texture.BackendHandle = null;
        texture.Release();
    }
}
