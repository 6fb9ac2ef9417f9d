/*
 * Turns an object and a property into a pair of closures that read and write one float, so a clip
 * can drive position, scale, rotation, activity and alpha alike. Resolve picks the pair by
 * property and returns null when nothing on the object can take the value. The closures hold the
 * transform or component found at that moment, so a caller that caches them, as ClipBinder does,
 * must resolve again to notice a component added or replaced later.
 */
using Engine.Core;

namespace Engine.Animation;

/// <summary>Reads and writes one animated property of one object.</summary>
public sealed record PropertyAccessor(Func<float> Get, Action<float> Set);

/// <summary>
/// Finds how to drive a property on an object. Alpha goes to the UI's graphic and canvas group when the
/// object has one, otherwise to any component implementing <see cref="IAlphaTarget"/> or <see cref="IGroupAlphaTarget"/>.
/// </summary>
public static partial class PropertyAccess
{
    public static PropertyAccessor? Resolve(SceneObject obj, AnimatedProperty property)
    {
        var t = obj.Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX:
                // The vector is read afresh at each write and only one axis replaced, so X and Y
                // curves can drive the same object together.
                return new(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v });
            case AnimatedProperty.PositionY:
                return new(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v });
            case AnimatedProperty.AnchoredPositionX when obj.RectTransform is { } rx:
                return new(() => rx.AnchoredPosition.X, v => rx.AnchoredPosition = rx.AnchoredPosition with { X = v });
            case AnimatedProperty.AnchoredPositionY when obj.RectTransform is { } ry:
                return new(() => ry.AnchoredPosition.Y, v => ry.AnchoredPosition = ry.AnchoredPosition with { Y = v });
            // Reached only when the guards above found no RectTransform; the value then drives the
            // local position instead.
            case AnimatedProperty.AnchoredPositionX:
                return Resolve(obj, AnimatedProperty.PositionX);
            case AnimatedProperty.AnchoredPositionY:
                return Resolve(obj, AnimatedProperty.PositionY);
            case AnimatedProperty.ScaleX:
                return new(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v });
            case AnimatedProperty.ScaleY:
                return new(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v });
            case AnimatedProperty.RotationZ:
                return new(() => t.LocalRotation, v => t.LocalRotation = v);
            case AnimatedProperty.Active:
                return new(() => obj.ActiveSelf ? 1f : 0f, v =>
                {
                    // A curve value of 0.5 counts as off and 0.51 as on; SetActive runs only when
                    // that differs from the object's own flag.
                    var on = v > 0.5f;
                    if (obj.ActiveSelf != on)
                    {
                        obj.SetActive(on);
                    }
                });
            case AnimatedProperty.GraphicAlpha:
            case AnimatedProperty.GroupAlpha:
                PropertyAccessor? ui = null;
                // Leaves ui null when the object has no matching UI component; the first component
                // implementing the interface is then used.
                ResolveUiAlpha(obj, property == AnimatedProperty.GroupAlpha, ref ui);
                if (ui is not null)
                {
                    return ui;
                }

                foreach (var c in obj.Components)
                {
                    if (property == AnimatedProperty.GraphicAlpha && c is IAlphaTarget a)
                    {
                        return new(() => a.Alpha, v => a.Alpha = v);
                    }

                    if (property == AnimatedProperty.GroupAlpha && c is IGroupAlphaTarget g)
                    {
                        return new(() => g.Alpha, v => g.Alpha = v);
                    }
                }

                return null;
            default:
                return null;
        }
    }

    /// <summary>Implemented beside the UI toolkit: the graphic's colour alpha or the canvas group's alpha.</summary>
    static partial void ResolveUiAlpha(SceneObject obj, bool group, ref PropertyAccessor? accessor);
}
