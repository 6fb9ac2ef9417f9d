/*
 * Holds a colour as four floats and derives new ones channel by channel without clamping, so
 * results can leave 0..1.
 */
namespace Engine.Rendering;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromRgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        int P(int i) => Convert.ToInt32(h.Substring(i, 2), 16);
        // Without a fourth pair alpha stays 255, so "#FF8000" gives about (1, 0.502, 0, 1); fewer
        // than six digits make Substring throw.
        return h.Length >= 8 ? FromRgb(P(0), P(2), P(4), P(6)) : FromRgb(P(0), P(2), P(4));
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1, t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha multiplies too, so White is the neutral factor.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
