/*
 * Resolves one size for a rectangle when several components on its object report different ones.
 * The per-axis and per-size methods all end in GetLayoutProperty, which picks a winner by priority
 * and then by value. It reads what the elements report at that moment and does not run their input
 * passes first.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Reads the combined layout sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is width; any other value is read as height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components, so the
    /// larger is taken: minimum 120 with preferred 80 gives 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    /// <summary>The value of the highest-priority element with an opinion (a non-negative value); the largest among equals.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var best = defaultValue;
        var bestPriority = int.MinValue;
        foreach (var c in rect.Object.Components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }

            var value = property(e);
            // Skipped before its priority counts, so a -1 at priority 1 does not hide an 80 at
            // priority 0.
            if (value < 0)
            {
                continue;
            }

            // Priority outranks size: 30 at priority 0, then 20 and 25 at priority 1, gives 25.
            if (e.LayoutPriority > bestPriority)
            {
                best = value;
                bestPriority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }
}
