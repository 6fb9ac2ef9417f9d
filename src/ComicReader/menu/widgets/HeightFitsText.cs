using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// Keeps a card as tall as its text needs (plus the room its title and edges take), between a floor and a
/// ceiling, so five lines do not sit in a card built for thirty; follows language changes.
/// </summary>
public sealed class HeightFitsText : Behaviour
{
    public Text? text;

    /// <summary>The card's height that is not the text: title, margins, close button.</summary>
    public float chrome;

    public float minHeight;

    public float maxHeight = float.MaxValue;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = Object.RectTransform;
        if (rt is null || text is null)
        {
            return;
        }

        var height = Math.Clamp(text.PreferredHeight + chrome, minHeight, maxHeight);
        if (MathF.Abs(rt.SizeDelta.Y - height) > 0.5f)
        {
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        }
    }
}
