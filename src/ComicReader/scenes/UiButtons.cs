using System.Numerics;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// Buttons in the app's look: labelled pills and round icon buttons that play the click, and a card's
/// close button.
/// </summary>
internal static class UiButtons
{
    /// <summary>A rounded button with a translated label; its press plays the click, then runs what the caller binds.</summary>
    public static Button TextButton(SceneObject parent, string name, UiTheme theme, string term, Vector2 size, bool secondary = false, Color? textColor = null, float fontSize = UiTheme.ButtonSize)
    {
        var o = new SceneObject(name, parent, rect: true);
        o.RectTransform!.SizeDelta = size;

        // The primary button is the orange one; the secondary is the teal round button stretched to a pill.
        var image = UiImages.AddImage(o, secondary ? theme.RoundButton : theme.Button, Color.White, raycast: true, sliced: true);
        var label = UiTexts.TermLabel(o, "Label", theme, term, fontSize, textColor ?? (secondary ? UiTheme.Paper : UiTheme.OnOrange), font: theme.TitleFont);
        label.RectTransform.SizeDelta = new Vector2(-60, -16);
        return AddButton(o, image);
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, UiTheme theme, string icon, float size, Color? tint = null)
    {
        var o = new SceneObject(name, parent, rect: true);
        o.RectTransform!.SizeDelta = new Vector2(size, size);
        var image = tint is { } t
            ? UiImages.AddImage(o, theme.PlainRoundButton, UiTheme.ButtonTint(t), raycast: true, sliced: true)
            : UiImages.AddImage(o, theme.RoundButton, Color.White, raycast: true, sliced: true);
        var glyph = UiLayout.Between(o, "Icon", Vector2.Zero, Vector2.One, size * 0.22f);
        UiImages.AddImage(glyph, theme.Icon(icon), Color.White, preserveAspect: true);
        return AddButton(o, image);
    }

    public static Button AddButton(SceneObject o, Graphic target)
    {
        var click = o.AddComponent<ButtonClickSound>();
        var button = o.AddComponent<Button>(b =>
        {
            b.TargetGraphic = target;
            b.PressedScale = 0.96f;
        });
        button.OnClick.Bind(click, c => c.Play());
        return button;
    }

    /// <summary>The round close button in the card's top-right corner.</summary>
    public static Button CloseButton(SceneObject card, UiTheme theme)
    {
        var button = IconButton(card, "CloseButton", theme, "close", 120);
        var rt = button.Object.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(-40, -40);
        return button;
    }

    private static readonly Vector4 FocusRingBorder = new(48, 48, 48, 48);

    /// <summary>
    /// The keyboard focus ring, hidden until a key is used: a navy line between two cream halos, outside and
    /// inside, so one of its colours stands out from whatever is around it — a light sky or an orange
    /// button by the line, the night sky or a teal button by the halos. The focus places it.
    /// </summary>
    public static RectTransform FocusRing(SceneObject parent, UiTheme theme)
    {
        var ring = new SceneObject("FocusRing", parent, rect: true);
        var sprite = theme.Sprites.Get("UI/focus_ring", FocusRingBorder);
        foreach (var (name, grow) in new[] { ("Halo", 12f), ("InnerHalo", -12f) })
        {
            var halo = UiLayout.Stretched(ring, name);
            halo.RectTransform!.SizeDelta = new Vector2(grow, grow);
            UiImages.AddImage(halo, sprite, UiTheme.Paper, sliced: true);
        }

        var line = UiLayout.Stretched(ring, "Line");
        UiImages.AddImage(line, sprite, UiTheme.FocusBlue, sliced: true);
        ring.SetActive(false);
        return ring.RectTransform!;
    }
}
