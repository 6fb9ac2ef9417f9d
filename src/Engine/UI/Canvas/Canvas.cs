using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A screen-space canvas: the root of a UI tree. Its rectangle covers the screen in canvas units
/// (screen pixels divided by the scale factor of its <see cref="CanvasScaler"/>, or 1 without one).
/// Canvas space is y up with the origin at the bottom-left corner; the screen is y down. Canvases draw
/// in ascending <see cref="SortOrder"/>, those of equal order in the order they were enabled; inside a
/// canvas, parents draw before children and siblings in order. A canvas below another canvas draws
/// inline as part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases with a higher order draw above (and are hit before) lower ones.</summary>
    public int SortOrder;

    private Vector2 screenSize;

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => Object.RectTransform?.SizeDelta ?? Vector2.Zero;

    /// <summary>The screen size in pixels this canvas was last fitted to.</summary>
    public Vector2 ScreenSize => screenSize;

    /// <summary>True when an ancestor carries a canvas too; such a canvas draws with its parent.</summary>
    public bool IsNested
    {
        get
        {
            for (var p = Object.Parent; p is not null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() is { } c && c.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The matrix from canvas space (y up, canvas units) to screen pixels (y down).</summary>
    public Matrix3x2 CanvasToScreen => Matrix3x2.CreateScale(ScaleFactor, -ScaleFactor) * Matrix3x2.CreateTranslation(0, screenSize.Y);

    /// <summary>Converts a screen point (pixels, y down) to canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, (screenSize.Y - screen.Y) / ScaleFactor);

    /// <summary>Converts a canvas point to a screen point.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvas) => new(canvas.X * ScaleFactor, screenSize.Y - canvas.Y * ScaleFactor);

    /// <summary>The nearest enabled canvas on the object or above it, whose tree the object draws in.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { Enabled: true } c)
            {
                found = c;
            }
        }

        return found;
    }

    protected override void Awake()
    {
        if (Object.RectTransform is null)
        {
            Diagnostics.Log.Error($"Canvas on {Object.Name} needs a UI rectangle; create the object with rect: true.");
        }

        Fit(Runtime.Current.Host.ScreenSize);
    }

    protected override void OnEnable() => UiSystem.Of(Runtime.Current).Register(this);

    protected override void OnDisable() => UiSystem.Of(Runtime.Current).Unregister(this);

    /// <summary>Fits the canvas rectangle to the screen; true when its size in canvas units changed.</summary>
    internal bool Fit(Vector2 screen)
    {
        var rt = Object.RectTransform;
        if (rt is null)
        {
            return false;
        }

        screenSize = screen;
        var scaler = Object.GetComponent<CanvasScaler>();
        ScaleFactor = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen) : 1f;
        if (!(ScaleFactor > 0) || float.IsInfinity(ScaleFactor))
        {
            ScaleFactor = 1f;
        }

        var size = screen / ScaleFactor;
        var changed = rt.SizeDelta != size;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = 0;
        return changed;
    }
}
