using System.Numerics;
using Engine.Imaging;
using Engine.Rendering;

namespace ComicReader.Reader;

/// <summary>
/// One band of a tall strip page: its rows at the page's decoded size and the sprite that draws them once
/// decoded and on the device. Until then its sprite has no texture and draws nothing, so the page's whole
/// reduced picture below it shows through. Main thread only.
/// </summary>
public sealed class StripTile
{
    internal StripTile(int page, int index, RowBand band, int width, string name)
    {
        Page = page;
        Index = index;
        Band = band;
        Bytes = (long)width * band.Rows * 4;
        Sprite = new TileSprite(width, band.Rows, name);
    }

    public int Page { get; }

    public int Index { get; }

    public RowBand Band { get; }

    /// <summary>Bytes of pixels the tile takes once decoded.</summary>
    public long Bytes { get; }

    public Sprite Sprite { get; }

    /// <summary>Its texture is on the device and drawn.</summary>
    public bool IsReady => Sprite.Texture is { IsUploaded: true };

    /// <summary>Decoded pixels or a texture are held (on their way to the device or on it).</summary>
    public bool IsResident => Sprite.Texture is not null;

    /// <summary>Asked for and neither decoded nor released yet.</summary>
    public bool IsWanted { get; internal set; }

    /// <summary>Its rows could not be decoded (logged); the page's whole picture stays in its place.</summary>
    public bool Failed { get; internal set; }

    internal StripTiles.TileJob? Job { get; set; }

    /// <summary>The pooled pixels the texture was made from, given back once the device has taken them.</summary>
    internal DecodedImage? Pixels { get; set; }

    internal void Show(Texture2D? texture) => ((TileSprite)Sprite).Show(texture);

    private sealed class TileSprite(int width, int height, string name) : Sprite(null, name)
    {
        public override Vector2 Size => new(width, height);

        public void Show(Texture2D? texture) => Texture = texture;
    }
}
