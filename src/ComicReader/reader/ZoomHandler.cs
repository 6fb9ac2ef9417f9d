using System.Numerics;
using Engine.Core;

namespace ComicReader.Reader;

/// <summary>
/// Two-finger zoom of a page: every frame with exactly two touches, the change of the distance between
/// them scales the object (x and y alike, around its pivot) between <see cref="ZoomOutMin"/> and
/// <see cref="ZoomOutMax"/>. <see cref="ZoomIn"/> fires when the page first grows from its rest scale 1,
/// <see cref="ZoomOut"/> when it shrinks back to 1 or when the handler is destroyed while zoomed.
/// </summary>
public sealed class ZoomHandler : Behaviour
{
    /// <summary>Scale change per screen pixel of change in the distance between the fingers.</summary>
    [Configured]
    internal float zoomStep = 0.003f;

    [Configured]
    internal float zoomOutMin = 1.0f;

    [Configured]
    internal float zoomOutMax = 2.0f;

    private bool isInZoom;

    /// <summary>The page left its rest scale.</summary>
    public event Action? ZoomIn;

    /// <summary>The page is back at its rest scale.</summary>
    public event Action? ZoomOut;

    public float ZoomStep => zoomStep;

    public float ZoomOutMin => zoomOutMin;

    public float ZoomOutMax => zoomOutMax;

    /// <summary>The current scale (x; y follows it).</summary>
    public float Scale => Transform.LocalScale.X;

    /// <summary>Writing a different value stores it and raises <see cref="ZoomIn"/> or <see cref="ZoomOut"/>.</summary>
    public bool IsInZoom
    {
        get => isInZoom;
        set
        {
            if (isInZoom == value)
            {
                return;
            }

            isInZoom = value;
            (value ? ZoomIn : ZoomOut)?.Invoke();
        }
    }

    /// <summary>Adds <paramref name="increment"/> to the scale, clamped, and raises the zoom events at the rest scale.</summary>
    public void Zoom(float increment)
    {
        if (Approximately(increment, 0f))
        {
            return;
        }

        var scale = Transform.LocalScale;
        var old = scale.X;
        var next = Math.Clamp(old + increment, zoomOutMin, zoomOutMax);
        Transform.LocalScale = new Vector3(next, next, scale.Z);
        if (old < next && Approximately(old, 1f))
        {
            if (!isInZoom)
            {
                isInZoom = true;
                ZoomIn?.Invoke();
            }
        }
        else if (old > next && Approximately(next, 1f) && isInZoom)
        {
            isInZoom = false;
            ZoomOut?.Invoke();
        }
    }

    /// <summary>
    /// A zoom step toward <paramref name="screenPoint"/> (pixels, y down): the page's point under it stays
    /// under it, and the page is held inside its area. Without a point the page scales about its centre.
    /// </summary>
    public void ZoomAt(float increment, Vector2? screenPoint)
    {
        var old = Scale;
        Zoom(increment);
        if (Scale != old)
        {
            Object.GetComponentInChildren<PinchHandler>(includeInactive: true)?.FollowZoom(screenPoint, old);
        }
    }

    /// <summary>Takes the page back to its rest scale in one step (the desktop's reset key).</summary>
    public void ResetZoom()
    {
        // Any step below the smallest scale lands on it exactly.
        if (Scale > zoomOutMin)
        {
            Zoom(-Scale);
        }
    }

    /// <summary>The engine's float comparison: equal within a relative millionth, or a few denormals near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (input.TouchCount != 2)
        {
            return;
        }

        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        var previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        var current = Vector2.Distance(t0.Position, t1.Position);
        ZoomAt((current - previous) * zoomStep, (t0.Position + t1.Position) / 2f);
    }

    protected override void OnDestroy()
    {
        if (isInZoom)
        {
            isInZoom = false;
            ZoomOut?.Invoke();
        }
    }
}
