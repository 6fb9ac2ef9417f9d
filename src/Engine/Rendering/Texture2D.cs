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
        }
    }

    /// <summary>Asks the graphics device to free the texture; the object can no longer be drawn.</summary>
    public void Release()
    {
        IsReleased = true;
        Pixels = null;
    }
}
