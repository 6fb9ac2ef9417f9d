using System.Buffers;

namespace Engine.Imaging;

/// <summary>
/// Decoded pixels, RGBA with 8 bits a channel, rows top to bottom without padding. A pooled image's
/// buffer comes from the shared array pool and may be longer than <see cref="ByteCount"/>; dispose it
/// once the pixels have been uploaded so the buffer is reused.
/// </summary>
public sealed class DecodedImage : IDisposable
{
    private byte[]? pixels;

    internal DecodedImage(int width, int height, byte[] pixels, bool pooled)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        IsPooled = pooled;
    }

    public int Width { get; }

    public int Height { get; }

    public int ByteCount => Width * Height * 4;

    public bool IsPooled { get; }

    /// <summary>The pixel buffer; for a pooled image only the first <see cref="ByteCount"/> bytes are the image.</summary>
    public byte[] Pixels => pixels ?? throw new ObjectDisposedException(nameof(DecodedImage));

    public ReadOnlySpan<byte> PixelSpan => Pixels.AsSpan(0, ByteCount);

    public bool IsDisposed => pixels is null;

    public void Dispose()
    {
        var buffer = Interlocked.Exchange(ref pixels, null);
        if (buffer is not null && IsPooled)
        {
            PixelBuffers.Pool.Return(buffer);
        }
    }
}
