using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: it fills the frame's draw list from its rectangle, and can be the target
/// of pointer raycasts. <see cref="Color"/> is configuration (fades change its alpha); <see cref="Tint"/>
/// is runtime feedback from controls (a pressed button) and multiplies it.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Whether pointers stop at this graphic (and reach its handlers).</summary>
    public bool RaycastTarget = true;

    /// <summary>The shader to draw with; null draws plainly.</summary>
    public Material? Material;

    [Configured]
    private Color color = Color.White;

    private Color tint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Runtime colour multiplier for press feedback; not part of the configuration.</summary>
    public Color Tint
    {
        get => tint;
        set => tint = value;
    }

    public RectTransform RectTransform => Object.RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Object.Name} needs a UI rectangle (create the object with rect: true).");

    /// <summary>The canvas this graphic draws on, or null outside any canvas.</summary>
    public Canvas? Canvas => Canvas.Of(Object);

    /// <summary>Adds this graphic's commands to the frame; <paramref name="context"/> maps its local rectangle to the screen.</summary>
    protected internal abstract void Populate(UiDrawContext context);

    /// <summary>Whether a point in local space (relative to the pivot) hits the graphic.</summary>
    public virtual bool IsRaycastHit(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Asks the layout around this graphic to be computed again (its preferred size changed).</summary>
    protected void SetLayoutDirty()
    {
        if (Object.RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();
}
