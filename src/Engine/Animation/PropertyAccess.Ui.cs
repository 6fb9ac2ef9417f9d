/*
 * Supplies the UI side of alpha lookup: it sets the accessor from a canvas group or a graphic, or
 * leaves it untouched so Resolve searches other components.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

public static partial class PropertyAccess
{
    static partial void ResolveUiAlpha(SceneObject obj, bool group, ref PropertyAccessor? accessor)
    {
        if (group)
        {
            if (obj.GetComponent<CanvasGroup>() is { } cg)
            {
                accessor = new(() => cg.Alpha, v => cg.Alpha = v);
            }

            return;
        }

        if (obj.GetComponent<Graphic>() is { } g)
        {
            accessor = new(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v));
        }
    }
}
