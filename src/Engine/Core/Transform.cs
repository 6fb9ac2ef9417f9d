using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, scale and z rotation of a scene object relative to its parent. Every scene object has
/// exactly one transform (a plain <see cref="Transform"/> or a <see cref="RectTransform"/>). 2D with a z
/// kept for ordering; rotation is about z, in degrees, counter-clockwise with y up.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Transform? Parent => Object.Parent?.Transform;

    public int ChildCount => Object.ChildCount;

    public Transform GetChild(int index) => Object.GetChild(index).Transform;

    /// <summary>The matrix from this transform's local space to world (canvas) space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            var parent = Parent;
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var lp = LocalPosition;
            return Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        }
    }

    /// <summary>World position. Setting it moves the object so that it lands there.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, LocalToWorld);
            return new Vector3(p, WorldZ);
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            var local = Vector2.Transform(new Vector2(value.X, value.Y), parent.WorldToLocal);
            LocalPosition = new Vector3(local, value.Z - parent.WorldZ);
        }
    }

    private float WorldZ => LocalPosition.Z + (Parent?.WorldZ ?? 0f);

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => localRotation + (Parent?.Rotation ?? 0f);
        set => localRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>Approximate world scale (product of the scales up the tree).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? localScale : localScale * parent.LossyScale;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public void SetParent(Transform? parent, bool worldPositionStays = false) => Object.SetParent(parent?.Object, worldPositionStays);

    public int GetSiblingIndex() => Object.SiblingIndex;

    public void SetSiblingIndex(int index) => Object.SetSiblingIndex(index);

    public void SetAsLastSibling() => Object.SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => Object.SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path) => Object.Find(path)?.Transform;

    public IEnumerable<Transform> Children => Object.Children.Select(c => c.Transform);

    internal override void CopyEngineState(Component source)
    {
        if (source is Transform t)
        {
            localPosition = t.localPosition;
            localScale = t.localScale;
            localRotation = t.localRotation;
        }
    }

    internal void SetLocalPositionRaw(Vector3 value) => localPosition = value;

    internal Vector3 LocalPositionRaw => localPosition;
}
