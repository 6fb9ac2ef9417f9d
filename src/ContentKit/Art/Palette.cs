/*
 * Holds the shared drawing colours, the helpers that blend them, and a colour set for each time of
 * day. Mix interpolates between two colours, and Darker and Lighter are Mix aimed at Ink and
 * White. ModeColors.For is separate: it returns literal colours that do not follow edits to
 * Palette. Day foliage, for instance, has the same value as Leaf but is its own copy.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>The one palette every picture is drawn from, so UI, backgrounds, characters and comics match.</summary>
public static class Palette
{
    /// <summary>
    /// Also the target of Darker, so changing it shifts the shades made there as well as the
    /// outlines and text drawn in it.
    /// </summary>
    public static readonly SKColor Ink = new(0x3A, 0x2E, 0x4D);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE3);
    public static readonly SKColor Paper = new(0xFB, 0xF1, 0xDC);
    /// <summary>
    /// Slightly warm rather than pure white. Lighter blends towards it, so even a full amount ends
    /// here and not at 255 in each channel.
    /// </summary>
    public static readonly SKColor White = new(0xFF, 0xFD, 0xF8);

    public static readonly SKColor FrogGreen = new(0x7D, 0xC9, 0x5E);
    public static readonly SKColor FrogDark = new(0x4E, 0x9A, 0x3F);
    public static readonly SKColor FrogBelly = new(0xDA, 0xF2, 0xA8);
    public static readonly SKColor Blush = new(0xF4, 0xA0, 0x9C);
    public static readonly SKColor Tongue = new(0xE8, 0x60, 0x6A);

    /// <summary>
    /// The owl uses this for body and head, OwlDark for wings and brows, and OwlLight for belly,
    /// face and closed lids.
    /// </summary>
    public static readonly SKColor OwlBrown = new(0xB0, 0x7A, 0x4F);
    public static readonly SKColor OwlDark = new(0x7A, 0x52, 0x35);
    public static readonly SKColor OwlLight = new(0xEE, 0xD2, 0xA8);
    public static readonly SKColor Amber = new(0xF5, 0xC5, 0x42);

    /// <summary>
    /// Orange, Coral, Sky, Teal, Plum and Leaf are also the placeholder cover backgrounds, so
    /// editing one recolours the covers that pick it.
    /// </summary>
    public static readonly SKColor Orange = new(0xF5, 0x9E, 0x4C);
    public static readonly SKColor Coral = new(0xE8, 0x60, 0x5A);
    public static readonly SKColor Sun = new(0xFF, 0xD4, 0x5C);
    public static readonly SKColor Sky = new(0x5A, 0xA9, 0xE6);
    public static readonly SKColor Teal = new(0x3F, 0xA7, 0x9B);

    /// <summary>The round buttons' teal, deep enough for white text and icons at 5.5:1 or more.</summary>
    public static readonly SKColor TealDeep = new(0x1D, 0x69, 0x61);

    /// <summary>The face of the pictures meant for tinting: close to white so a tint stays itself.</summary>
    public static readonly SKColor PlainFace = new(0xF4, 0xF4, 0xF4);
    public static readonly SKColor Plum = new(0x8E, 0x5B, 0x9E);
    public static readonly SKColor Leaf = new(0x5F, 0xA8, 0x4A);
    public static readonly SKColor Bark = new(0x8A, 0x5A, 0x3C);

    /// <summary>
    /// Blends the four channels linearly: t = 0 gives a, t = 1 gives b, and values outside that
    /// range are clamped, which keeps the byte casts in range. The casts drop fractions: OwlBrown
    /// to OwlLight at 0.4 has red 176 + 62 * 0.4 = 200.8, stored as 200.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + ((b.Red - a.Red) * t)),
            (byte)(a.Green + ((b.Green - a.Green) * t)),
            (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
            (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }

    /// <summary>
    /// Giving Ink the alpha of c first means only the colour moves and transparency stays as it
    /// was.
    /// </summary>
    public static SKColor Darker(SKColor c, float amount) => Mix(c, Ink.WithAlpha(c.Alpha), amount);

    /// <summary>
    /// Keeps alpha in the same way. PlaceholderCover has private helpers of the same names that
    /// blend towards pure white and black instead.
    /// </summary>
    public static SKColor Lighter(SKColor c, float amount) => Mix(c, White.WithAlpha(c.Alpha), amount);
}

/// <summary>Time of day a scene is drawn for.</summary>
public enum TimeOfDay
{
    /// <summary>
    /// First member, so it is the value of an unset TimeOfDay.
    /// </summary>
    Day,
    Evening,
    /// <summary>
    /// Has no arm of its own in ModeColors.For and is served by the default one, as a newly added
    /// member would be until it gets an arm.
    /// </summary>
    Night,
}

/// <summary>The colours of one time of day.</summary>
public sealed record ModeColors(
    SKColor SkyTop,
    SKColor SkyMid,
    SKColor SkyBottom,
    SKColor FarHill,
    SKColor FarHill2,
    SKColor NearHill,
    SKColor NearHill2,
    SKColor Foliage,
    SKColor FoliageDark,
    SKColor Water,
    SKColor Window,
    SKColor Wall,
    SKColor Roof,
    SKColor Haze,
    float Light)
{
    /// <summary>
    /// Builds a new record on each call. Arguments are positional and the first fourteen share a
    /// type, so two swapped colours still compile; keep them in the order of the record's
    /// parameters. Light falls from 1 by day to 0.75 and 0.45.
    /// </summary>
    public static ModeColors For(TimeOfDay mode) => mode switch
    {
        TimeOfDay.Day => new(
            new SKColor(0x6F, 0xC0, 0xEE), new SKColor(0xA8, 0xDD, 0xF5), new SKColor(0xE4, 0xF6, 0xFA),
            new SKColor(0xA9, 0xD8, 0xB8), new SKColor(0x8C, 0xCB, 0x95), new SKColor(0x8E, 0xCF, 0x6A), new SKColor(0x6C, 0xB8, 0x57),
            new SKColor(0x5F, 0xA8, 0x4A), new SKColor(0x3F, 0x82, 0x3A), new SKColor(0x6C, 0xC4, 0xD8),
            new SKColor(0x9F, 0xD6, 0xF2), new SKColor(0xFF, 0xF0, 0xD8), new SKColor(0xE8, 0x6A, 0x5A),
            new SKColor(0xE8, 0xF6, 0xF4), 1f),
        TimeOfDay.Evening => new(
            new SKColor(0x4E, 0x46, 0x94), new SKColor(0xE5, 0x86, 0x7A), new SKColor(0xFF, 0xCF, 0x8E),
            new SKColor(0xB9, 0x7E, 0x96), new SKColor(0x9A, 0x66, 0x86), new SKColor(0x7E, 0x5A, 0x7E), new SKColor(0x5F, 0x45, 0x6C),
            new SKColor(0x8A, 0x6E, 0x78), new SKColor(0x52, 0x40, 0x5C), new SKColor(0xD8, 0x8E, 0x86),
            new SKColor(0xFF, 0xC8, 0x5E), new SKColor(0xE0, 0xB8, 0xA8), new SKColor(0xA8, 0x4E, 0x5A),
            new SKColor(0xF8, 0xC0, 0xA0), 0.75f),
        _ => new(
            new SKColor(0x10, 0x16, 0x36), new SKColor(0x22, 0x2D, 0x5E), new SKColor(0x3A, 0x4A, 0x80),
            new SKColor(0x2E, 0x42, 0x66), new SKColor(0x26, 0x37, 0x58), new SKColor(0x1F, 0x30, 0x4C), new SKColor(0x18, 0x26, 0x3E),
            new SKColor(0x1E, 0x3A, 0x42), new SKColor(0x12, 0x24, 0x2E), new SKColor(0x2A, 0x40, 0x70),
            new SKColor(0xFF, 0xD2, 0x6A), new SKColor(0x6A, 0x72, 0x9A), new SKColor(0x4A, 0x3E, 0x6A),
            new SKColor(0x40, 0x50, 0x88), 0.45f),
    };
}
