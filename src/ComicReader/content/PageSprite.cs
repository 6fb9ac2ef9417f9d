using System.Numerics;
using Engine.Core;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;

namespace ComicReader.Content;

/// <summary>Where a page's pixels are.</summary>
public enum PageImageState
{
    /// <summary>Nothing decoded, nothing asked for.</summary>
    Unloaded,

    /// <summary>Waiting for a decoder thread.</summary>
    Queued,

    /// <summary>Being decoded off the main thread.</summary>
    Decoding,

    /// <summary>Decoded; waiting for its upload on the main thread.</summary>
    Decoded,

    /// <summary>Uploaded: <see cref="Sprite.Texture"/> can be drawn.</summary>
    Ready,

    /// <summary>The entry or its image was rejected (logged); asked again only after a release.</summary>
    Failed,
}

/// <summary>
/// A page of a chapter as a light handle: its package entry and the size its image header declares.
/// <see cref="Request"/> has the <see cref="PageImageLoader"/> decode it off the main thread and upload
/// it on the main thread; <see cref="Release"/> frees the pixels and the texture and cancels work not yet
/// done. Until it is ready the sprite has no texture, and drawing it draws nothing. Main thread only.
/// </summary>
public sealed class PageSprite : Sprite
{
    public PageSprite(ContentPackage package, PackagePage page, string name)
        : base(null, name)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(page);
        Package = package;
        Entry = page.Entry;
        Width = page.Width;
        Height = page.Height;
        Format = page.Format;

        // No region: the texture is drawn whole, at whatever size it was decoded.
    }

    public ContentPackage Package { get; }

    public string Entry { get; }

    public int Width { get; }

    public int Height { get; }

    public ImageFormat Format { get; }

    private PageImageState state;

    public PageImageState State
    {
        get => state == PageImageState.Queued && PendingDecode is { Started: true } ? PageImageState.Decoding : state;
        internal set => state = value;
    }

    /// <summary>The priority of the last request: 0 is the page on screen, larger is further away.</summary>
    public int Priority { get; internal set; }

    /// <summary>Asked for and not released (whatever its state).</summary>
    public bool IsRequested => state != PageImageState.Unloaded;

    public bool IsReady => State == PageImageState.Ready;

    /// <summary>The size the image header declares, known before any pixel is decoded.</summary>
    public override Vector2 Size => new(Width, Height);

    /// <summary>The size in screen pixels the page was last asked for at (empty: full size, or not asked for).</summary>
    public PixelSize Shown { get; internal set; }

    /// <summary>Bytes of decoded pixels the page holds now, as a texture or waiting for its upload.</summary>
    public long ResidentBytes => Bytes(Texture) + Bytes(PendingTexture);

    /// <summary>The size the page is decoded at when shown at <paramref name="shown"/> pixels.</summary>
    public PixelSize DecodeSizeFor(PixelSize shown) => DecodeScale.For(new ImageInfo(Width, Height, Format), shown);

    /// <summary>Bytes of decoded pixels the page takes when shown at <paramref name="shown"/> pixels.</summary>
    public long BytesFor(PixelSize shown) => DecodeSizeFor(shown).RgbaBytes;

    internal PageImageLoader? Loader { get; set; }

    internal PageImageLoader.PageDecode? PendingDecode { get; set; }

    /// <summary>Decoded pixels waiting for their upload.</summary>
    internal Texture2D? PendingTexture { get; set; }

    /// <summary>The decoded image whose pooled buffer <see cref="PendingTexture"/> holds.</summary>
    internal DecodedImage? PendingImage { get; set; }

    /// <summary>
    /// Asks for the page's pixels for showing it at <paramref name="shown"/> screen pixels (empty: full size);
    /// a lower <paramref name="priority"/> is served first. Repeating it updates the priority, and decodes
    /// again only when the new size needs another decoded size.
    /// </summary>
    public void Request(int priority = 0, PixelSize shown = default) => PageImageLoader.Of(Runtime.Current).Request(this, priority, shown);

    /// <summary>Frees the page's pixels and texture and cancels its pending decode.</summary>
    public void Release() => Loader?.Release(this);

    internal void SetTexture(Texture2D? texture) => Texture = texture;

    private static long Bytes(Texture2D? texture) => texture is null ? 0 : (long)texture.Width * texture.Height * 4;
}
