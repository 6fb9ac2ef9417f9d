using Engine.Core;
using Engine.Imaging;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// A generated picture that is decoded off the main thread only when it is first needed, and kept at
/// the size it is shown: with a <see cref="Reduction"/> of 2 it holds a quarter of the pixels. Until its
/// pixels arrive it draws nothing; the frame that takes them up makes the texture (the main thread's
/// upload queue then puts it on the device).
/// </summary>
public sealed class DeferredPicture : Sprite
{
    private readonly SpriteLibrary library;
    private readonly Action? arrived;
    private readonly Runtime? runtime;
    private Texture2D? texture;
    private volatile Result? ready;
    private Task? decoding;
    private int wantedReduction = 1;
    private bool exactSize;
    private Texture2D? incoming;
    private int incomingReduction = 1;

    internal DeferredPicture(SpriteLibrary library, string path, Action? arrived)
        : base(null, System.IO.Path.GetFileName(path))
    {
        this.library = library;
        this.arrived = arrived;
        Path = path;
        runtime = Runtime.HasCurrent ? Runtime.Current : null;
    }

    public string Path { get; }

    /// <summary>How many art pixels make one held pixel along each side (1, 2 or 4).</summary>
    public int Reduction { get; private set; } = 1;

    /// <summary>Whether the picture holds pixels or a texture now (without asking for them).</summary>
    public bool HasPixels
    {
        get
        {
            TakeUp();
            SwapIn();
            return texture is not null;
        }
    }

    /// <summary>Whether a decode has been asked for and has not yet been taken up.</summary>
    public bool IsPending => decoding is not null || ready is not null || incoming is not null;

    public override Texture2D? Texture
    {
        get
        {
            TakeUp();
            SwapIn();
            if (texture is null && decoding is null)
            {
                Request();
            }

            return texture;
        }

        protected set => texture = value;
    }

    /// <summary>Whether what is shown is coarser than what is wanted (a finer copy is on its way).</summary>
    public bool IsCoarserThanWanted => texture is not null && Reduction > wantedReduction;

    /// <summary>Starts the background decode (at the wanted reduction) unless the pixels are there or on their way.</summary>
    public void Request()
    {
        if (decoding is not null || (Held is { } held && Satisfies(held)))
        {
            return;
        }

        var reduction = wantedReduction;
        void Decode()
        {
            using var image = library.TakeOrDecode(Path);
            ready = image is null ? Result.Failed : Shrink(image, reduction);
        }

        if (library.RunInline)
        {
            decoding = Task.CompletedTask;
            Decode();
            return;
        }

        decoding = library.Work.Run(Decode);
    }

    /// <summary>
    /// Keeps the picture at most <paramref name="reduction"/> times smaller than the art; a finer one than
    /// held is decoded again (the window grew). A coarser one is kept until the picture is decoded anyway,
    /// unless <paramref name="exact"/> asks for that size (a blurred picture needs no more pixels than that).
    /// </summary>
    public void Want(int reduction, bool exact = false)
    {
        wantedReduction = Math.Clamp(reduction, 1, 4);
        exactSize = exact;
        if (Held is { } held && !Satisfies(held))
        {
            Request();
        }
    }

    /// <summary>Frees the pixels and the texture; the next draw or request decodes again.</summary>
    public void Release()
    {
        TakeUp();
        if (decoding is not null || texture is null)
        {
            return;
        }

        Free(incoming);
        Free(texture);
        incoming = null;
        texture = null;
    }

    /// <summary>The reduction of the newest pixels held (on their way to the device or shown), if any.</summary>
    private int? Held => incoming is not null ? incomingReduction : texture is not null ? Reduction : null;

    private bool Satisfies(int held) => held == wantedReduction || (!exactSize && held < wantedReduction);

    private void Free(Texture2D? t)
    {
        if (t is not null && runtime is not null)
        {
            runtime.Host.Graphics.Free(t);
        }
    }

    /// <summary>The pixels of a finished decode become the texture (main thread).</summary>
    private void TakeUp()
    {
        if (ready is not { } result)
        {
            return;
        }

        ready = null;
        decoding = null;
        if (result.Pixels is not { } pixels)
        {
            return;
        }

        var fresh = new Texture2D(result.Width, result.Height, pixels, Path);
        if (texture is not null && runtime is not null)
        {
            // The picture on screen stays until its replacement is on the device: no frame shows a gap.
            Free(incoming);
            incoming = fresh;
            incomingReduction = result.Reduction;
            TextureUploadQueue.Of(runtime).Enqueue(fresh);
        }
        else
        {
            Free(texture);
            texture = fresh;
            Reduction = result.Reduction;
        }

        arrived?.Invoke();
        ReRequestIfWantedOther();
    }

    /// <summary>The replacement takes the old picture's place once it is on the device.</summary>
    private void SwapIn()
    {
        if (incoming is not { IsUploaded: true } fresh)
        {
            return;
        }

        Free(texture);
        texture = fresh;
        Reduction = incomingReduction;
        incoming = null;
    }

    // Asked for another size while this one was on its way.
    private void ReRequestIfWantedOther()
    {
        if (Held is { } held && !Satisfies(held))
        {
            Request();
        }
    }

    /// <summary>Averages each square of reduction x reduction pixels (straight alpha, as the decoder gives).</summary>
    internal static Result Shrink(DecodedImage image, int reduction)
    {
        if (reduction <= 1)
        {
            var pixels = !image.IsPooled && image.Pixels.Length == image.ByteCount ? image.Pixels : image.PixelSpan.ToArray();
            return new Result(image.Width, image.Height, pixels, 1);
        }

        var w = Math.Max(1, image.Width / reduction);
        var h = Math.Max(1, image.Height / reduction);
        var src = image.Pixels;
        var dst = new byte[w * h * 4];
        var area = reduction * reduction;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < reduction; dy++)
                {
                    var row = (((y * reduction) + dy) * image.Width) + (x * reduction);
                    for (var dx = 0; dx < reduction; dx++)
                    {
                        var i = (row + dx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }

                var o = ((y * w) + x) * 4;
                dst[o] = (byte)(r / area);
                dst[o + 1] = (byte)(g / area);
                dst[o + 2] = (byte)(b / area);
                dst[o + 3] = (byte)(a / area);
            }
        }

        return new Result(w, h, dst, reduction);
    }

    internal sealed record Result(int Width, int Height, byte[]? Pixels, int Reduction)
    {
        public static readonly Result Failed = new(0, 0, null, 1);
    }
}
