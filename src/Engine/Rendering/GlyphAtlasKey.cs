namespace Engine.Rendering;

/// <summary>
/// A font file rasterised at one base size: the glyph atlas a backend draws a range of text sizes from.
/// A run's list of them (in the order made) lets the next run rasterise the same ones ahead. A class, not a
/// struct: collections of it then use the framework's shared, precompiled code while the window opens.
/// </summary>
public sealed record GlyphAtlasKey(string FontPath, int BaseSize);
