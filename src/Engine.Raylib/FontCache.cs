using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Raylib_cs;
using EngineFont = Engine.Rendering.Font;

namespace Engine.RaylibBackend;

/// <summary>
/// Fonts rasterised by raylib at a few base sizes; each text size is drawn from the next larger base,
/// scaled down with bilinear filtering, so small and large text both stay crisp without an atlas per size.
/// Measurement and drawing go through the same font and size, so layout matches what is drawn.
/// </summary>
internal sealed class FontCache : IDisposable
{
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
    private readonly string? defaultPath;
    private byte[] utf8 = new byte[256];

    public FontCache(string? defaultPath) => this.defaultPath = defaultPath;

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

        var pathBytes = NativeText.ToUtf8Z(path);
        fixed (byte* p = pathBytes)
        fixed (int* cps = Codepoints)
        {
            font = Raylib.LoadFontEx((sbyte*)p, baseSize, cps, Codepoints.Length);
        }

        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            unusable.Add(path);
            Log.Warning($"Font could not be loaded: {path}");
            return false;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(path, baseSize)] = font;
        return true;
    }

    public void Dispose()
    {
        foreach (var f in loaded.Values)
        {
            Raylib.UnloadFont(f);
        }

        loaded.Clear();
    }
}

/// <summary>Measures text with the fonts the renderer draws with.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontCache fonts;

    public RaylibTextMeasurer(FontCache fonts) => this.fonts = fonts;

    public Vector2 Measure(EngineFont? font, string text, float fontSize) => fonts.Measure(font, text, fontSize);
}
