using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// A radio-style marker for one item of a horizontal scroll view: fully shown while the item is centred,
/// fading out linearly until the view is 0.2 (normalised) away from it. A click scrolls back to its item.
/// </summary>
public sealed class FadedRadioButton : Behaviour
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public Image? activeStateImage;

    public ScrollRect? scrollRect;

    public RectTransform? relatedItem;

    public float normalizedCenter;

    public float relatedItemWidth;
#pragma warning restore IDE1006

    public void Init(ScrollRect scroll, RectTransform item)
    {
        Object.SetActive(true);
        scrollRect = scroll;
        relatedItem = item;
        relatedItemWidth = item.Rect.Width;
        UiSystem.Of(Runtime.Current).UpdateLayout();
        if (scroll.Content is { } content)
        {
            content.AnchoredPosition = ItemAtOrigin(scroll, content, item);
        }

        normalizedCenter = scroll.HorizontalNormalizedPosition;
    }

    /// <summary>Bound to the scroll view's value change.</summary>
    public void UpdateFadeValue()
    {
        if (scrollRect is null || activeStateImage is null)
        {
            return;
        }

        var t = Math.Clamp(scrollRect.HorizontalNormalizedPosition, 0f, 1f);
        var alpha = Math.Clamp((MathF.Abs(normalizedCenter - t) - 0.2f) / -0.2f, 0f, 1f);
        activeStateImage.Color = activeStateImage.Color.WithAlpha(alpha);
    }

    /// <summary>Bound to the marker's button: scrolls the item back to the view's origin.</summary>
    public void OnClick()
    {
        if (scrollRect?.Content is not { } content || relatedItem is null)
        {
            return;
        }

        var tweens = TweenManager.Of(Runtime.Current);
        tweens.KillTarget(scrollRect);
        tweens.KillTarget(content);
        content.DoAnchorPos(ItemAtOrigin(scrollRect, content, relatedItem), 0.3f);
    }

    /// <summary>The content position that puts the item at the scroll view's origin (both in the view's local space).</summary>
    private static Vector2 ItemAtOrigin(ScrollRect scroll, RectTransform content, RectTransform item)
    {
        var view = scroll.Transform;
        var contentPos = view.InverseTransformPoint(new Vector2(content.Position.X, content.Position.Y));
        var itemPos = view.InverseTransformPoint(new Vector2(item.Position.X, item.Position.Y));
        return contentPos - itemPos;
    }
}
