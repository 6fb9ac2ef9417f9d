using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Raylib_cs;
using Engine.Rendering;
using EngineFont = Engine.Rendering.Font;
using Font = Raylib_cs.Font;

namespace Engine.RaylibBackend;

/// <summary>
/// Fonts rasterised by raylib at a few base sizes; each text size is drawn from the next larger base,
/// scaled down with bilinear filtering, so small and large text both stay crisp without an atlas per size.
/// Measurement and drawing go through the same font and size, so layout matches what is drawn. Atlases
/// named ahead (<see cref="RasteriseAhead"/>) are rasterised on a thread of their own, so the frame that
/// first needs one only puts it on the device.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Pixels of padding around each glyph in an atlas, as raylib's own loading uses.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Base sizes the glyph atlases are built at (pixels).</summary>
    public static readonly int[] BaseSizes = [16, 24, 32, 48, 64, 96, 128];

    /// <summary>Latin, Latin-1, Cyrillic and the typographic marks the app's texts use.</summary>
    public static readonly int[] Codepoints = NativeText.CodepointRanges(
        (0x20, 0x7E),
        (0xA0, 0xFF),
        (0x400, 0x4FF),
        (0x2013, 0x2014),
        (0x2018, 0x201E),
        (0x2022, 0x2022),
        (0x2026, 0x2026),
        (0x2116, 0x2116));

    private readonly Dictionary<(string Path, int BaseSize), Font> loaded = [];
    private readonly HashSet<string> unusable = [];
    private readonly List<GlyphAtlasKey> made = [];
    private readonly Dictionary<GlyphAtlasKey, RasterisedAtlas?> ahead = [];
    private readonly string? defaultPath;
    private Thread? rasteriser;
    private byte[] utf8 = new byte[256];

    public FontCache(string? defaultPath) => this.defaultPath = defaultPath;

    /// <summary>The atlases made so far, in the order they were first needed.</summary>
    public IReadOnlyList<GlyphAtlasKey> Made => made;

    /// <summary>
    /// Starts rasterising these atlases on a thread of its own (no device needed, so before the window opens);
    /// each is put on the device when first asked for. Sizes that are not base sizes and missing files are passed over
    /// (made when first needed, as any other).
    /// </summary>
    public void RasteriseAhead(IReadOnlyList<GlyphAtlasKey> keys)
    {
        if (keys.Count == 0 || rasteriser is not null)
        {
            return;
        }

        // Only the list is kept here: this runs before the window opens, so the checks happen on the thread.
        var wanted = new GlyphAtlasKey[keys.Count];
        lock (ahead)
        {
            for (var i = 0; i < wanted.Length; i++)
            {
                wanted[i] = keys[i];
                ahead[keys[i]] = null;
            }
        }

        rasteriser = new Thread(() =>
        {
            var seen = new HashSet<GlyphAtlasKey>();
            foreach (var key in wanted)
            {
                if (!seen.Add(key))
                {
                    continue;
                }

                var atlas = Array.IndexOf(BaseSizes, key.BaseSize) >= 0 && File.Exists(key.FontPath)
                    ? RasterisedAtlas.Make(key, Codepoints, GlyphPadding)
                    : RasterisedAtlas.Unusable(key.BaseSize, GlyphPadding);
                lock (ahead)
                {
                    ahead[key] = atlas;
                    Monitor.PulseAll(ahead);
                }
            }
        })
        {
            Name = "Font atlases",
            IsBackground = true,
        };
        rasteriser.Start();
    }

    /// <summary>The smallest base size at or above <paramref name="size"/> (the largest for bigger text).</summary>
    public static int BaseSizeFor(float size)
    {
        foreach (var s in BaseSizes)
        {
            if (s >= size)
            {
                return s;
            }
        }

        return BaseSizes[^1];
    }

    public Font Get(EngineFont? font, float size)
    {
        var path = font?.Path;
        if (path is not null && TryGet(path, size, out var f))
        {
            return f;
        }

        if (defaultPath is not null && TryGet(defaultPath, size, out var d))
        {
            return d;
        }

        return Raylib.GetFontDefault();
    }

    public unsafe Vector2 Measure(EngineFont? font, string text, float size)
    {
        if (size <= 0 || text.Length == 0)
        {
            return new Vector2(0, Math.Max(size, 0));
        }

        var f = Get(font, size);
        NativeText.EncodeUtf8Z(text, ref utf8);
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(f, (sbyte*)p, size, 0);
        }
    }

    public unsafe void Draw(Font f, string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        NativeText.EncodeUtf8Z(text, ref utf8);
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(f, (sbyte*)p, position, size, 0, color);
        }
    }

    private unsafe bool TryGet(string path, float size, out Font font)
    {
        var baseSize = BaseSizeFor(size);
        if (loaded.TryGetValue((path, baseSize), out font))
        {
            return true;
        }

        if (unusable.Contains(path))
        {
            return false;
        }

        if (!File.Exists(path))
        {
            unusable.Add(path);
            Log.Warning($"Font not found: {path}");
            return false;
        }

        if (TakeAhead(new GlyphAtlasKey(path, baseSize)) is { } rasterised)
        {
            font = rasterised.ToFont();
        }
        else
        {
            var pathBytes = NativeText.ToUtf8Z(path);
            fixed (byte* p = pathBytes)
            fixed (int* cps = Codepoints)
            {
                font = Raylib.LoadFontEx((sbyte*)p, baseSize, cps, Codepoints.Length);
            }
        }

        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            unusable.Add(path);
            Log.Warning($"Font could not be loaded: {path}");
            return false;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(path, baseSize)] = font;
        made.Add(new GlyphAtlasKey(path, baseSize));
        return true;
    }

    /// <summary>The atlas rasterised ahead for this key (waiting for it if it is still being made), or null when none was asked for or it failed.</summary>
    private RasterisedAtlas? TakeAhead(GlyphAtlasKey key)
    {
        lock (ahead)
        {
            if (!ahead.ContainsKey(key))
            {
                return null;
            }

            RasterisedAtlas? atlas;
            while ((atlas = ahead[key]) is null && rasteriser is { IsAlive: true })
            {
                Monitor.Wait(ahead, 50);
            }

            ahead.Remove(key);
            return atlas is { IsUsable: true } ? atlas : null;
        }
    }

    public void Dispose()
    {
        rasteriser?.Join();
        lock (ahead)
        {
            foreach (var atlas in ahead.Values)
            {
                atlas?.Free();
            }

            ahead.Clear();
        }

        foreach (var f in loaded.Values)
        {
            Raylib.UnloadFont(f);
        }

        loaded.Clear();
    }
}

/// <summary>
/// A font's glyphs and their atlas picture, rasterised by raylib's own font loading steps on the CPU; it
/// becomes a font (the atlas put on the device) on the main thread, or is freed.
/// </summary>
internal sealed unsafe class RasterisedAtlas
{
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int baseSize;
    private readonly int glyphCount;
    private readonly int padding;

    private RasterisedAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int baseSize, int glyphCount, int padding)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.baseSize = baseSize;
        this.glyphCount = glyphCount;
        this.padding = padding;
    }

    public bool IsUsable => glyphs != null && recs != null && atlas.Data != null;

    /// <summary>Rasterises <paramref name="key"/>'s font at its base size; never throws (an unusable result when the file cannot be read).</summary>
    public static RasterisedAtlas Make(GlyphAtlasKey key, int[] codepoints, int padding)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(key.FontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(key.BaseSize, padding);
        }

        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, key.BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return Unusable(key.BaseSize, padding);
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, key.BaseSize, padding, 0);
            return new RasterisedAtlas(glyphs, recs, atlas, key.BaseSize, codepoints.Length, padding);
        }
    }

    /// <summary>No atlas: the font is made when first needed instead.</summary>
    public static RasterisedAtlas Unusable(int baseSize, int padding) => new(null, null, default, baseSize, 0, padding);

    /// <summary>The font, its atlas on the device (main thread); the glyphs and rectangles now belong to it.</summary>
    public Font ToFont()
    {
        var font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = glyphCount,
            GlyphPadding = padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    public void Free()
    {
        if (glyphs != null)
        {
            Raylib.UnloadFontData(glyphs, glyphCount);
        }

        if (recs != null)
        {
            Raylib.MemFree(recs);
        }

        if (atlas.Data != null)
        {
            Raylib.UnloadImage(atlas);
        }

        glyphs = null;
        recs = null;
        atlas = default;
    }
}

/// <summary>Measures text with the fonts the renderer draws with.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontCache fonts;

    public RaylibTextMeasurer(FontCache fonts) => this.fonts = fonts;

    public Vector2 Measure(EngineFont? font, string text, float fontSize) => fonts.Measure(font, text, fontSize);

    public IReadOnlyList<GlyphAtlasKey> AtlasesMade => fonts.Made;
}
