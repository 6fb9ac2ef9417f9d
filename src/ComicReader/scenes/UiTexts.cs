using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>Texts in the app's look: fixed texts, texts that follow the interface language, and a card's body text.</summary>
public static class UiTexts
{
    public static Text AddText(SceneObject o, UiTheme theme, string content, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null) =>
        o.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.Font = font ?? theme.BodyFont;
            t.FontSize = size;
            t.Color = color ?? UiTheme.Ink;
            t.Alignment = align;
            t.RaycastTarget = false;
        });

    /// <summary>A text filling a new child of <paramref name="parent"/>.</summary>
    public static Text Label(SceneObject parent, string name, UiTheme theme, string content, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null)
    {
        var o = UiLayout.Stretched(parent, name);
        return AddText(o, theme, content, size, color, align, font);
    }

    /// <summary>A text showing the translation of <paramref name="term"/>, following language changes.</summary>
    public static Text Term(SceneObject o, UiTheme theme, string term, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null)
    {
        var text = AddText(o, theme, term, size, color, align, font);
        o.AddComponent<ComicReader.UI.TermText>(t => t.term = term);
        return text;
    }

    public static Text TermLabel(SceneObject parent, string name, UiTheme theme, string term, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Font? font = null)
    {
        var o = UiLayout.Stretched(parent, name);
        return Term(o, theme, term, size, color, align, font);
    }

    /// <summary>A body text block inside a card, between the title and the buttons.</summary>
    public static Text BodyText(SceneObject card, UiTheme theme, string term, float top, float bottom, float size = UiTheme.BodySize)
    {
        var o = UiLayout.Between(card, "Text", Vector2.Zero, Vector2.One);
        var rt = o.RectTransform!;
        rt.SizeDelta = new Vector2(-140, -(top + bottom));
        rt.AnchoredPosition = new Vector2(0, (bottom - top) / 2f);
        var text = Term(o, theme, term, size, UiTheme.Ink, TextAlign.MiddleCenter);
        text.LineSpacing = 1.25f;
        return text;
    }
}
