namespace Engine.Imaging;

public enum ImageFormat
{
    Jpeg,
    Png,
    Webp,
    Gif,
    Bmp,
    Avif,
}

/// <summary>What an image's header says: its size and format, known before any pixel is decoded.</summary>
public readonly record struct ImageInfo(int Width, int Height, ImageFormat Format);
