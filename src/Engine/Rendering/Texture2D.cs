namespace Engine.Rendering;

/// <summary>
/// A texture: its size and, once the backend has uploaded it, the backend's handle. Pixels are RGBA8,
/// kept only until uploaded (or kept when <see cref="KeepPixels"/> is set).
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? pixels, string name = "")
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels waiting for upload; null once uploaded unless kept.</summary>
    public byte[]? Pixels { get; internal set; }

    public bool KeepPixels { get; init; }

    /// <summary>Build mipmaps and filter trilinearly (large images drawn smaller).</summary>
    public bool Mipmaps { get; init; }

    /// <summary>
    /// With <see cref="Mipmaps"/>: the levels below the first, made where the pixels were decoded
    /// (<see cref="MipLevels"/> lays them out), so the device copies them instead of building them on
    /// the main thread. Null: the device builds them. Dropped with the pixels.
    /// </summary>
    public byte[]? MipChain { get; private set; }

    /// <summary>Whether the device copies the levels below the first rather than building them.</summary>
    public bool HasMipChain => Mipmaps && MipChain is not null;

    /// <summary>Gives a mipmapped texture its levels below the first (see <see cref="MipChain"/>); before the upload only.</summary>
    public Texture2D WithMipChain(byte[] chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        if (chain.Length < MipLevels.BelowFirstBytes(Width, Height))
        {
            throw new ArgumentException($"{chain.Length} bytes do not hold the levels of a {Width}x{Height} texture", nameof(chain));
        }

        MipChain = chain;
        return this;
    }

    /// <summary>The backend's handle once uploaded; null while not (or no longer) on the device.</summary>
    public object? BackendHandle { get; set; }

    public bool IsUploaded => BackendHandle is not null;

    public bool IsReleased { get; private set; }

    /// <summary>Set by the backend once it has taken the pixels.</summary>
    public void MarkUploaded(object handle)
    {
        BackendHandle = handle;
        if (!KeepPixels)
        {
            Pixels = null;
            MipChain = null;
        }
    }

    /// <summary>Asks the graphics device to free the texture; the object can no longer be drawn.</summary>
    public void Release()
    {
        IsReleased = true;
        Pixels = null;
        MipChain = null;
    }
}
