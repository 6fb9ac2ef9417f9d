using System.Numerics;
using Engine.Rendering;

namespace ComicReader.Scenes;

/// <summary>
/// The app's one look: a warm storybook palette, the shipped fonts, and the generated panels, buttons
/// and icons. Every screen builder takes its colours, fonts and pictures from here.
/// </summary>
public sealed class UiTheme
{
    public UiTheme(string assetsRoot, SpriteLibrary sprites)
    {
        Sprites = sprites;
        var fonts = Path.Combine(assetsRoot, "Fonts");
        BodyFont = new Font(Path.Combine(fonts, "DejaVuSans.ttf"), "Body");
        BoldFont = new Font(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), "Bold");
        // Headings share the body's family so Latin and Cyrillic read alike in every language.
        TitleFont = BoldFont;
    }

    public SpriteLibrary Sprites { get; }

    public Font BodyFont { get; }

    public Font BoldFont { get; }

    /// <summary>The face for titles and big buttons: the body family's bold.</summary>
    public Font TitleFont { get; }

    // Palette: pond greens and warm paper, with a coral accent.
    public static readonly Color Ink = Color.FromHex("#2E3A2F");
    public static readonly Color InkSoft = Color.FromHex("#55645A");
    public static readonly Color Paper = Color.FromHex("#FFF8EC");
    public static readonly Color PaperShade = Color.FromHex("#F1E6D2");
    public static readonly Color Leaf = Color.FromHex("#5FA35A");
    public static readonly Color LeafDark = Color.FromHex("#3F7A3C");
    public static readonly Color Coral = Color.FromHex("#F0765A");
    public static readonly Color Sky = Color.FromHex("#7FC4E8");
    public static readonly Color Sun = Color.FromHex("#FFC94D");
    /// <summary>
    /// The keyboard focus ring's line: a navy dark enough to stand 3:1 from any sky its cream halo does not
    /// (from a luminance of about 0.21 up), and from the cream cards and the orange controls.
    /// </summary>
    public static readonly Color FocusBlue = Color.FromHex("#0E3470");
    public static readonly Color Scrim = new(0.08f, 0.1f, 0.08f, 0.55f);

    // Font sizes in canvas units (reference 1080 x 1920).
    public const float TitleSize = 96f;
    public const float HeadingSize = 64f;
    public const float ButtonSize = 52f;
    public const float BodySize = 42f;
    public const float SmallSize = 34f;

    /// <summary>Nine-patch borders (left, bottom, right, top) of the generated panel and buttons.</summary>
    public static readonly Vector4 PanelBorder = new(60, 60, 60, 60);
    public static readonly Vector4 ButtonBorder = new(56, 56, 56, 56);
    public static readonly Vector4 RoundButtonBorder = new(79, 79, 79, 79);

    public Sprite? Panel => Sprites.Get("UI/panel", PanelBorder);

    public Sprite? Button => Sprites.Get("UI/button", ButtonBorder);

    public Sprite? RoundButton => Sprites.Get("UI/button_round", RoundButtonBorder);

    /// <summary>A near-white pill: a tint shows as its own colour instead of multiplying with orange.</summary>
    public Sprite? PlainButton => Sprites.Get("UI/button_plain", ButtonBorder);

    /// <summary>A near-white round button, tinted to any colour.</summary>
    public Sprite? PlainRoundButton => Sprites.Get("UI/button_round_plain", RoundButtonBorder);

    /// <summary>Text on the orange buttons: dark, since white on orange cannot reach 4.5:1.</summary>
    public static readonly Color OnOrange = Color.FromHex("#2B2233");

    /// <summary>Tints for buttons carrying white text or icons, each at least 4.5:1 against white.</summary>
    public static readonly Color LeafButton = Color.FromHex("#3B7538");
    public static readonly Color CoralButton = Color.FromHex("#B8453F");

    /// <summary>Coral for words on the cream cards ("NEW CHAPTER", countdowns): about 6:1 on paper, where the mid-tone coral reaches 2.4:1.</summary>
    public static readonly Color CoralText = Color.FromHex("#A8382F");

    /// <summary>The button face for a palette colour: the mid-tone leaf and coral give way to their deeper button shades.</summary>
    public static Color ButtonTint(Color c) => c == Leaf ? LeafButton : c == Coral ? CoralButton : c;

    /// <summary>White or dark text, whichever reads better on <paramref name="face"/>.</summary>
    public static Color TextOn(Color face) =>
        Contrast.Ratio(Paper, face) >= Contrast.Ratio(OnOrange, face) ? Paper : OnOrange;

    public Sprite? Icon(string name) => Sprites.Get("UI/Icons/" + name);
}
