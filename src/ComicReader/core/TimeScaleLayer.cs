namespace ComicReader.Core;

/// <summary>Named time layers; each runs at its own scale (1 unless changed).</summary>
public enum TimeScaleLayer
{
    Common = 1,
    Unscaled = 2,
    Enemy = 3,
}
