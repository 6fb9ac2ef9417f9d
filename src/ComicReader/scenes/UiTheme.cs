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
        TitleFont = new Font(Path.Combine(fonts, "Comfortaa-Bold.ttf"), "Title");
    }

    public SpriteLibrary Sprites { get; }

    public Font BodyFont { get; }

    public Font BoldFont { get; }

    /// <summary>The rounder display face for titles and big buttons.</summary>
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

    public Sprite? Icon(string name) => Sprites.Get("UI/Icons/" + name);
}
