using Engine.Diagnostics;
using Engine.Hosting;
using MipLevels = Engine.Rendering.MipLevels;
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
    private readonly Dictionary<EngineTexture, PartialUpload> partial = [];
    private readonly Dictionary<EngineTexture, long> held = [];

    internal RaylibGraphicsDevice(int mainThreadId) => this.mainThreadId = mainThreadId;

    /// <summary>Raised when a texture leaves the device, so derived GPU data (blurred copies) goes with it.</summary>
    internal event Action<EngineTexture>? Freed;

    /// <summary>Textures uploaded so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Mipmaps GL had to build on the main thread (textures that came without their levels).</summary>
    public int MipmapsBuilt { get; private set; }

    internal bool IsOpen { get; set; } = true;

    public long TextureBytes { get; private set; }

    public long TextureBytesUploaded { get; private set; }

    public unsafe void Upload(EngineTexture texture)
    {
        if (!CanUpload(texture, out var pixels))
        {
            return;
        }

        DropPartial(texture);
        if (CopiesMipChain(texture))
        {
            // Every level in this one call: allocate them, then copy each as it was made off the main thread.
            UploadPart(texture, long.MaxValue);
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

        Finish(texture, gpu);
    }

    /// <summary>
    /// A texture of more than <paramref name="maxBytes"/> is made empty on the device first, then filled
    /// band by band (glTexSubImage2D), so no frame copies more than about that much; it becomes drawable
    /// once its last band is in. The levels of a mipmap made off the main thread follow the first level
    /// in the same bands.
    /// </summary>
    public unsafe bool UploadPart(EngineTexture texture, long maxBytes)
    {
        if (!CanUpload(texture, out var pixels))
        {
            DropPartial(texture);
            return true;
        }

        var chain = CopiesMipChain(texture);
        var levels = chain ? MipLevels.Count(texture.Width, texture.Height) : 1;
        if (!partial.TryGetValue(texture, out var band))
        {
            if (!chain && 4L * texture.Width * texture.Height <= maxBytes)
            {
                Upload(texture);
                return true;
            }

            var id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0)
            {
                Log.Error($"Texture {texture.Name} was not uploaded: the device refused {texture.Width}x{texture.Height}");
                return true;
            }

            band = new PartialUpload(id);
            partial[texture] = band;
        }

        var budget = maxBytes;
        while (band.Level < levels && budget > 0)
        {
            var (w, h) = MipLevels.Size(texture.Width, texture.Height, band.Level);
            var rowBytes = 4L * w;
            var rows = (int)Math.Clamp(budget / rowBytes, 1, h - band.Rows);
            var source = band.Level == 0 ? pixels.AsSpan() : texture.MipChain.AsSpan((int)MipLevels.Offset(texture.Width, texture.Height, band.Level));
            fixed (byte* data = source)
            {
                var start = data + (band.Rows * rowBytes);
                if (band.Level == 0)
                {
                    Rlgl.UpdateTexture(band.Id, 0, band.Rows, w, rows, PixelFormat.UncompressedR8G8B8A8, start);
                }
                else
                {
                    GlTextureLevels.WriteRows(band.Id, band.Level, w, band.Rows, rows, start);
                }
            }

            budget -= rows * rowBytes;
            band.Rows += rows;
            if (band.Rows == h)
            {
                band.Level++;
                band.Rows = 0;
            }
        }

        if (band.Level < levels)
        {
            return false;
        }

        partial.Remove(texture);
        Finish(texture, new Texture2D { Id = band.Id, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        return true;
    }

    /// <summary>Mipmaps are copied from the texture's own chain when it has one and GL's level writes are reachable.</summary>
    private static bool CopiesMipChain(EngineTexture texture) => texture.HasMipChain && GlTextureLevels.IsAvailable;

    private bool CanUpload(EngineTexture texture, out byte[] pixels)
    {
        pixels = texture.Pixels ?? [];
        if (texture.IsUploaded || texture.IsReleased)
        {
            return false;
        }

        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            Log.Error($"Texture {texture.Name} was not uploaded: uploads must run on the main thread");
            return false;
        }

        if (!IsOpen || texture.Pixels is null || texture.Width <= 0 || texture.Height <= 0 || pixels.Length < texture.Width * texture.Height * 4)
        {
            Log.Error($"Texture {texture.Name} was not uploaded: no pixels for {texture.Width}x{texture.Height}");
            return false;
        }

        return true;
    }

    private void Finish(EngineTexture texture, Texture2D gpu)
    {
        if (texture.Mipmaps)
        {
            if (gpu.Mipmaps <= 1)
            {
                // No levels came with the pixels: GL builds them here, on the main thread.
                Raylib.GenTextureMipmaps(ref gpu);
                MipmapsBuilt++;
            }

            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }

        // Sprites are drawn with UVs inside 0..1; clamping keeps bilinear filtering from pulling in the opposite edge.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.MarkUploaded(new RaylibTexture(gpu));
        var bytes = (4L * texture.Width * texture.Height) + (texture.Mipmaps ? MipLevels.BelowFirstBytes(texture.Width, texture.Height) : 0);
        held[texture] = bytes;
        TextureBytes += bytes;
        TextureBytesUploaded += bytes;
        Uploads++;
    }

    /// <summary>Frees the device's half-filled copy of a texture, if it has one.</summary>
    private void DropPartial(EngineTexture texture)
    {
        if (partial.Remove(texture, out var band) && IsOpen)
        {
            Rlgl.UnloadTexture(band.Id);
        }
    }

    /// <summary>A texture on its way to the device: its GL name, the level being filled and its rows filled so far.</summary>
    private sealed class PartialUpload(uint id)
    {
        public uint Id { get; } = id;

        public int Level { get; set; }

        public int Rows { get; set; }
    }

    public void Free(EngineTexture texture)
    {
        DropPartial(texture);
        if (held.Remove(texture, out var bytes))
        {
            TextureBytes -= bytes;
        }

        if (texture.BackendHandle is RaylibTexture gpu && IsOpen)
        {
            Raylib.UnloadTexture(gpu.Texture);
            Freed?.Invoke(texture);
        }

        texture.BackendHandle = null;
        texture.Release();
    }
}
