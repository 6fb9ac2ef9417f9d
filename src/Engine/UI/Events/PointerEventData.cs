using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One pointer (a touch or the mouse) as the event handlers see it. Screen values are pixels with the
/// origin at the top-left corner (y down); canvas values are canvas units of the canvas the press
/// landed on (y up).
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Current position in screen pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The canvas the pointer is measured against (that of the pressed object, or the one under it).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Current position in canvas units.</summary>
    public Vector2 CanvasPosition => Canvas?.ScreenToCanvas(Position) ?? Position;

    /// <summary>Movement since the last frame in canvas units (y up).</summary>
    public Vector2 CanvasDelta => Canvas is { } c ? new Vector2(Delta.X, -Delta.Y) / c.ScaleFactor : new Vector2(Delta.X, -Delta.Y);

    /// <summary>Wheel movement for scroll events (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object whose graphic is under the pointer now.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that got the press (the nearest press or click handler of the hit).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object the press first hit.</summary>
    public SceneObject? PressedRaycast { get; internal set; }

    /// <summary>The object that receives the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag was taken by another object: the release then does not click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
