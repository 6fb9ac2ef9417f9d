namespace Engine.Rendering;

/// <summary>
/// A font file rasterised at one base size: the glyph atlas a backend draws a range of text sizes from.
/// A run's list of them (in the order made) lets the next run rasterise the same ones ahead.
/// </summary>
public readonly record struct GlyphAtlasKey(string FontPath, int BaseSize);
