using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A picture kept as its encoded file and decoded off the main thread at the size it is drawn: the
/// largest size an <see cref="Image"/> has drawn it at since it came on screen, with a mipmap only when
/// it is also drawn at under half of that. A picture not drawn for <see cref="LetGoAfterSeconds"/>
/// shrinks to a small stand-in (an eighth of its size, or less reduced so that its longer side keeps
/// <see cref="StandInSide"/> pixels); <see cref="Prepare"/> makes the stand-in ahead of the first draw.
/// Whatever it holds stays on screen until its successor is on the device, so a picture never draws a
/// blank frame once its stand-in is there.
/// Without a window (a tool, a headless host) the decodes run at once on the calling thread.
/// </summary>
public sealed class ShownSizePicture : Sprite
{
    /// <summary>Seconds without being drawn before the picture lets its pixels go.</summary>
    public const double LetGoAfterSeconds = 1.0;

    /// <summary>The longer side of a stand-in, in pixels, unless the picture itself is smaller.</summary>
    public const int StandInSide = 160;

    private readonly Func<byte[]?> read;
    private readonly ImageInfo info;
    private Runtime? runtime;
    private Texture2D? texture;
    private Texture2D? incoming;
    private PixelSize asked;
    private bool decoding;
    private PixelSize largest;
    private PixelSize smallest;

    private ShownSizePicture(Func<byte[]?> read, ImageInfo info, string name)
        : base(null, name)
    {
        this.read = read;
        this.info = info;
        NaturalSize = new Vector2(info.Width, info.Height);
    }

    /// <summary>A picture of the encoded image <paramref name="data"/>, read again by <paramref name="read"/> when it is decoded; null when no image size can be read from it.</summary>
    public static ShownSizePicture? From(byte[] data, string name, Func<byte[]?> read)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(read);
        return ImageDecoder.TryReadInfo(data) is { Width: > 0, Height: > 0 } info ? new ShownSizePicture(read, info, name) : null;
    }

    /// <summary>The image's own size in pixels (known from its header before any decode).</summary>
    public Vector2 NaturalSize { get; private set; }

    public override Vector2 Size => NaturalSize;

    /// <summary>The pixels held for drawing now (null before the first decode arrives).</summary>
    public Texture2D? Held => texture;

    /// <summary>Whether a decode has been asked for and its texture is not yet drawable.</summary>
    public bool IsPending => decoding || incoming is not null;

    /// <summary>The unscaled time the picture was last drawn (NaN: never, or not since it let go).</summary>
    public double LastDrawn { get; private set; } = double.NaN;

    /// <summary>The frame the picture was last drawn in.</summary>
    public int LastDrawnFrame { get; private set; } = -1;

    public override Texture2D? Texture
    {
        get
        {
            SwapIn();
            if (!decoding && (texture is null || NeedsAnother(texture)))
            {
                Request(largest.IsEmpty ? new PixelSize(info.Width, info.Height) : largest);
            }

            return texture;
        }

        protected set => texture = value;
    }

    /// <summary>Called by an image each frame it draws the picture, with the size it covers in screen pixels.</summary>
    public override void Drawn(Vector2 pixels)
    {
        runtime ??= Runtime.Current;
        var size = new PixelSize((int)MathF.Ceiling(MathF.Max(1, pixels.X)), (int)MathF.Ceiling(MathF.Max(1, pixels.Y)));
        largest = new PixelSize(Math.Max(largest.Width, size.Width), Math.Max(largest.Height, size.Height));
        smallest = smallest.IsEmpty ? size : new PixelSize(Math.Min(smallest.Width, size.Width), Math.Min(smallest.Height, size.Height));
        if (double.IsNaN(LastDrawn))
        {
            ShownSizePictureKeeper.Of(runtime).Watch(this);
        }

        LastDrawn = runtime.Time.UnscaledTime;
        LastDrawnFrame = runtime.Time.FrameCount;
    }

    /// <summary>Shrinks to the stand-in (kept until then) and forgets the sizes it was drawn at.</summary>
    internal void LetGo()
    {
        LastDrawn = double.NaN;
        largest = default;
        smallest = default;
        var standIn = StandIn;
        if (texture is not null && texture.Width <= standIn.Width && texture.Height <= standIn.Height && incoming is null)
        {
            return;
        }

        Request(standIn);
    }

    /// <summary>Decodes the stand-in in the background now, so the first frame that draws the picture has something to show.</summary>
    public void Prepare()
    {
        if (texture is null && !decoding && (runtime ??= Runtime.CurrentOrNull) is not null)
        {
            Request(StandIn);
        }
    }

    /// <summary>Whether what is held is on the device and enough for the sizes it is drawn at (nothing finer on its way).</summary>
    public bool IsSharp => texture is { IsUploaded: true } held && !decoding && incoming is null && !NeedsAnother(held);

    /// <summary>The size asked of the decoder for the stand-in: an eighth, or as much more as keeps its longer side at <see cref="StandInSide"/>.</summary>
    private PixelSize StandIn
    {
        get
        {
            var full = new PixelSize(info.Width, info.Height);
            var longer = Math.Max(info.Width, info.Height);
            var eighths = Math.Clamp((int)Math.Ceiling(StandInSide * 8.0 / longer), 1, 8);
            return DecodeScale.JpegScaled(full, eighths);
        }
    }

    /// <summary>
    /// Not drawn now: a stand-in that is on the device takes the place of what was held (which is freed).
    /// True once nothing more is on its way.
    /// </summary>
    internal bool Settle()
    {
        SwapIn();
        return !IsPending;
    }

    /// <summary>Drawn here larger than the texture holds, or under half its size without a mipmap.</summary>
    private bool NeedsAnother(Texture2D held)
    {
        if (largest.IsEmpty || incoming is not null)
        {
            return false;
        }

        var wanted = DecodeScale.For(info, largest);
        var tooSmall = held.Width < wanted.Width || held.Height < wanted.Height;
        var needsMipmap = !held.Mipmaps && NeedsMipmap(held.Width, held.Height, smallest);
        return tooSmall || needsMipmap;
    }

    private static bool NeedsMipmap(int width, int height, PixelSize drawn) =>
        !drawn.IsEmpty && (width > 2 * drawn.Width || height > 2 * drawn.Height);

    private void Request(PixelSize shown)
    {
        runtime ??= Runtime.CurrentOrNull;
        if (decoding && shown == asked)
        {
            return;
        }

        decoding = true;
        asked = shown;
        if (runtime is null || runtime.Host.IsHeadless)
        {
            // No frames to wait for (a tool, a test's host): the decode is done here and now.
            Arrived(Decode(shown, smallest), shown);
            return;
        }

        var work = runtime.Work;
        var smallestDrawn = smallest;
        work.Run(() =>
        {
            var decoded = Decode(shown, smallestDrawn);
            work.Post(() => Arrived(decoded, shown));
        });
    }

    /// <summary>Off the main thread: the pixels at the size asked for, and their mipmap when they are drawn at under half.</summary>
    private Decoded? Decode(PixelSize shown, PixelSize smallestDrawn)
    {
        try
        {
            if (read() is not { } data)
            {
                Log.Warning($"Picture {Name} could not be read again");
                return null;
            }

            using var image = ImageDecoder.Decode(data, Name, shown: shown);
            var pixels = image.PixelSpan.ToArray();
            var chain = NeedsMipmap(image.Width, image.Height, smallestDrawn) ? MipChainBuilder.Build(pixels, image.Width, image.Height) : null;
            return new Decoded(image.Width, image.Height, pixels, chain);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Picture {Name} could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>On the main thread: the decode becomes the texture, or the successor of the one on screen.</summary>
    private void Arrived(Decoded? decoded, PixelSize shown)
    {
        if (shown != asked)
        {
            // A newer request is on its way; this one is stale.
            return;
        }

        decoding = false;
        if (decoded is null)
        {
            return;
        }

        var fresh = new Texture2D(decoded.Width, decoded.Height, decoded.Pixels, Name) { Mipmaps = decoded.MipChain is not null };
        if (decoded.MipChain is { } chain)
        {
            fresh.WithMipChain(chain);
        }

        if ((decoded.Width > decoded.Height) != (info.Width > info.Height) && info.Width != info.Height)
        {
            // Turned by its orientation tag: the natural size follows what the decoder gives.
            NaturalSize = new Vector2(NaturalSize.Y, NaturalSize.X);
        }

        Free(incoming);
        incoming = null;
        if (texture is null)
        {
            texture = fresh;
        }
        else
        {
            incoming = fresh;
        }

        // On the device before it is drawn: a prepared stand-in shows in the first frame that draws it.
        if (runtime is not null)
        {
            TextureUploadQueue.Of(runtime).Enqueue(fresh);
        }
    }

    /// <summary>The successor takes the place of the texture on screen once it is on the device.</summary>
    private void SwapIn()
    {
        if (incoming is not { IsUploaded: true } fresh)
        {
            return;
        }

        Free(texture);
        texture = fresh;
        incoming = null;
    }

    private void Free(Texture2D? t)
    {
        if (t is not null && runtime is not null)
        {
            runtime.Host.Graphics.Free(t);
        }
    }

    private sealed record Decoded(int Width, int Height, byte[] Pixels, byte[]? MipChain);
}
