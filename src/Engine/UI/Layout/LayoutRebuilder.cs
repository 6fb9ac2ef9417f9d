using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Runs layouts. A change marks the topmost rectangle of the chain of layout groups above it as a root;
/// dirty roots are rebuilt in the frame's layout phase, parents first. A rebuild runs four passes over
/// the root's subtree: horizontal input (children before parents), vertical input, horizontal
/// placement (parents before children), vertical placement.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout that <paramref name="rect"/> takes part in for this frame's layout phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!Runtime.HasCurrent || rect.IsDestroyed)
        {
            return;
        }

        var root = rect;
        while (root.Parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent.Object))
        {
            root = parent;
        }

        if (root == rect && !HasEnabled<ILayoutController>(rect.Object))
        {
            // Not laid out by anything itself: its parent group (if any) is what needs a new layout.
            if (rect.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p.Object))
            {
                MarkLayoutForRebuild(p);
            }

            return;
        }

        UiSystem.Of(Runtime.Current).Layout.MarkRoot(root);
    }

    /// <summary>Lays out <paramref name="rect"/> and everything below it now.</summary>
    public static void ForceRebuild(RectTransform rect)
    {
        if (rect.IsDestroyed)
        {
            return;
        }

        Calculate(rect.Object, horizontal: true);
        Calculate(rect.Object, horizontal: false);
        Control(rect.Object, horizontal: true);
        Control(rect.Object, horizontal: false);
    }

    private static void Calculate(SceneObject obj, bool horizontal)
    {
        if (!obj.ActiveSelf || obj.RectTransform is null)
        {
            return;
        }

        var hasElements = false;
        foreach (var c in obj.Components)
        {
            if (c is ILayoutElement && IsLive(c))
            {
                hasElements = true;
                break;
            }
        }

        // Nothing laid out here: controllers deeper down are roots of their own.
        if (!hasElements && !HasEnabled<ILayoutGroup>(obj))
        {
            return;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Calculate(children[i], horizontal);
        }

        foreach (var c in obj.Components.ToArray())
        {
            if (c is ILayoutElement e && IsLive(c))
            {
                if (horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(SceneObject obj, bool horizontal)
    {
        if (!obj.ActiveSelf || obj.RectTransform is null || !HasEnabled<ILayoutController>(obj))
        {
            return;
        }

        var components = obj.Components.ToArray();
        foreach (var c in components)
        {
            if (c is ILayoutSelfController s && IsLive(c))
            {
                Apply(s, horizontal);
            }
        }

        foreach (var c in components)
        {
            if (c is ILayoutController l and not ILayoutSelfController && IsLive(c))
            {
                Apply(l, horizontal);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Control(children[i], horizontal);
        }
    }

    private static void Apply(ILayoutController controller, bool horizontal)
    {
        if (horizontal)
        {
            controller.SetLayoutHorizontal();
        }
        else
        {
            controller.SetLayoutVertical();
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.Enabled);

    internal static bool HasEnabled<T>(SceneObject obj)
        where T : class
    {
        foreach (var c in obj.Components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }

        return false;
    }
}
