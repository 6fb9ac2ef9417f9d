using System.Numerics;

namespace Engine.Core;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle),
/// a pivot (fraction of its own rectangle), an anchored position (pivot offset from the anchor point)
/// and a size delta (size beyond the anchors' span). Canvas space is y up, in canvas units.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Raised when this rectangle's size or anchors change through its setters.</summary>
    public event Action<RectTransform>? Changed;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Size of the parent's rectangle, or of the root's own size delta when it has no rect parent.</summary>
    public Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => ComputeSize();

    /// <summary>Sets the size along an axis (0 = width, 1 = height) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize;
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }

        SizeDelta = d;
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Local position: the anchor reference point plus the anchored position (z kept).</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + anchoredPosition;
            return new Vector3(p, LocalPositionRaw.Z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            SetLocalPositionRaw(new Vector3(0, 0, value.Z));
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        ];
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    private Vector2 ComputeSize()
    {
        var parentSize = ParentSize;
        return parentSize * (anchorMax - anchorMin) + sizeDelta;
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }

        var pr = p.Rect;
        var aMin = pr.Min + pr.Size * anchorMin;
        var aMax = pr.Min + pr.Size * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed?.Invoke(this);
    }

    internal override void CopyEngineState(Component source)
    {
        base.CopyEngineState(source);
        if (source is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            anchoredPosition = r.anchoredPosition;
            sizeDelta = r.sizeDelta;
        }
    }
}
