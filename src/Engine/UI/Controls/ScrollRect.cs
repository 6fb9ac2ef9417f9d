/*
 * Moves a content rectangle inside a viewport in response to drags, the wheel and code that sets a
 * normalised position. Pointer handlers write the content's anchored position at once, while
 * LateUpdate does the work that needs time: refitting, springing back, coasting, measuring drag
 * velocity and raising the change event. They share two cached boxes, both in the viewport's local
 * space, which UpdateBounds refreshes and CalculateOffset reads. UpdateBounds must therefore run
 * after a move or resize and before the boxes are used again. CalculateOffset expects a delta from
 * the position the content had when it was measured.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, Elastic lets a position pass the end and adds
/// resistance or a spring, and Clamped adds the offset back before the position is written.
/// </summary>
public enum MovementType
{
    /// <summary>Content moves freely.</summary>
    Unrestricted,

    /// <summary>Content can be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>Content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the <see cref="Content"/> rectangle moves inside the <see cref="Viewport"/> (the own
/// rectangle when not set) by drags, with inertia after release, and by the wheel. Content is kept
/// inside the viewport (clamped) or springs back (elastic). <see cref="OnValueChanged"/> carries the
/// normalised position (0 = left or bottom, 1 = right or top) whenever the content moved. With
/// <see cref="FitContentToChildren"/> the content is sized along the scrolling axes to enclose its
/// active children (keep its pivot at the top for vertical lists, at the left for horizontal ones).
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    public RectTransform? Content;

    public RectTransform? Viewport;

    public bool Horizontal = true;

    public bool Vertical = true;

    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Time the elastic spring takes to bring the content back, in seconds.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 60f;

    public bool FitContentToChildren;

    public readonly PersistentEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// Canvas units per second. Measured in LateUpdate during a drag and consumed there after
    /// release.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of the next LateUpdate, so the softer spring
    /// applies to that one update only.
    /// </summary>
    private bool scrolling;
    /// <summary>
    /// Press point in the viewport's local space; with contentStartPosition it anchors the whole
    /// drag.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Bounds viewBounds;
    private Bounds contentBounds;
    private Bounds prevViewBounds;
    private Bounds prevContentBounds;
    /// <summary>
    /// Position at the end of the last LateUpdate, used both to measure drag velocity and to detect
    /// movement.
    /// </summary>
    private Vector2 prevPosition;
    private bool hasPrev;

    /// <summary>
    /// A value set here while no drag is active makes the content coast from the next LateUpdate;
    /// with Inertia off, that update resets it to zero unless the elastic spring is acting.
    /// </summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>
    /// Without a Viewport, the object itself must have a RectTransform.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? Object.RectTransform!;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Ends coasting only; elastic content that lies past an end is still pulled back by
    /// LateUpdate.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public bool AcceptsDrag(Vector2 screenDelta)
    {
        // Equal flags mean both axes, which accepts any direction, or neither, which accepts none.
        // With one axis the dominant direction decides and a tie is accepted: a vertical view
        // takes (10, -30) and refuses (30, -10).
        if (Horizontal == Vertical)
        {
            return Horizontal;
        }

        return Horizontal ? MathF.Abs(screenDelta.X) >= MathF.Abs(screenDelta.Y) : MathF.Abs(screenDelta.Y) >= MathF.Abs(screenDelta.X);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();
        // From the press, so the content keeps up with the finger over the drag threshold too.
        UiSystem.ScreenToLocal(ViewRect, eventData.PressPosition, out pointerStartLocal);
        contentStartPosition = Content.AnchoredPosition;
        // Catching coasting content stops it, so old speed does not leak into the velocity
        // measured for this drag.
        velocity = Vector2.Zero;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null || !UiSystem.ScreenToLocal(ViewRect, eventData.Position, out var local))
        {
            return;
        }

        UpdateBounds();
        // Computed from the drag's start rather than from the last event, so resistance applied
        // earlier does not accumulate and the content returns exactly when the pointer does.
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // The offset first puts the content at its end; elastic mode then gives back part of the
        // pull. With a 1000-unit view pulled 100 too far, offset is -100, RubberDelta is about
        // -52, and the content rests about 52 past the end.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= SmoothMath.RubberDelta(offset.X, viewBounds.Size.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= SmoothMath.RubberDelta(offset.Y, viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is kept, which is what lets LateUpdate carry on with the coasting.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();

        // Wheel up shows what lies above (or to the left).
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // A view with one axis takes the stronger wheel component, so a plain vertical wheel also
        // scrolls a horizontal list. The sign flips back there: wheel up moves the content right
        // and shows what lies to the left.
        if (Horizontal && !Vertical)
        {
            delta = new Vector2(MathF.Abs(delta.X) < MathF.Abs(delta.Y) ? -delta.Y : delta.X, 0);
        }
        else if (Vertical && !Horizontal)
        {
            delta = new Vector2(0, MathF.Abs(delta.Y) < MathF.Abs(delta.X) ? delta.X : delta.Y);
        }

        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped content is stopped here; elastic content may pass its end and is brought
        // back by LateUpdate.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        scrolling = true;
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        if (FitContentToChildren)
        {
            // Must precede UpdateBounds, so the limits below are taken from the new size.
            FitContent();
        }

        UpdateBounds();
        var dt = Runtime.Current.Time.UnscaledDeltaTime;
        // With a zero delta this is how far the content is out of place right now, for instance
        // after a resize.
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var smoothTime = scrolling ? Elasticity * 3f : Elasticity;
                    // The target p + off is the end itself, and the spring starts from the current
                    // speed, so coasting past an end runs smoothly into the return.
                    p = SmoothMath.SmoothDamp(p, p + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the decay independent of frame rate:
                    // at 0.135, a speed of 1000 becomes 135 after one second, however many frames
                    // that took.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        // Decay alone would never reach zero; cutting off below one unit per
                        // second lets the content come to rest.
                        speed = 0;
                    }

                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = speed;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = speed;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                // The boxes still describe the content before this move, hence the difference from
                // the current position. This also corrects clamped content that is out of place
                // with no velocity.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / (float)dt;
            // Blending smooths uneven pointer input: at dt 0.02 the new sample weighs 0.2, and
            // from 0.1 upwards it replaces the old value. Holding still before release lets the
            // velocity fade.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, (float)dt * 10f));
        }

        UpdateBounds();
        // A changed view or content size counts as well as movement, since both alter the
        // normalised position. The first pass only records a baseline and raises nothing.
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            if (hasPrev)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }

            // Stored after the event, so a listener that sets the normalised position does not
            // trigger another event for its own change.
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
        }

        scrolling = false;
    }

    protected override void OnDisable()
    {
        // Later drag events of the same gesture are then ignored, and nothing coasts when the view
        // is enabled again.
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Restores the current coordinate on a locked axis, so callers can compute both axes freely.
    /// Content must not be null.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        Content.AnchoredPosition = position;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? contentBounds.Size.X : contentBounds.Size.Y;
        var viewSize = axis == 0 ? viewBounds.Size.X : viewBounds.Size.Y;
        var contentMin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        var viewMin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        // Avoids dividing by a hidden length near zero when everything fits; the result is then
        // just one end or the other.
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // For a view from 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? contentBounds.Size.X : contentBounds.Size.Y;
        var viewSize = axis == 0 ? viewBounds.Size.X : viewBounds.Size.Y;
        var contentMin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        var viewMin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        var hidden = contentSize - viewSize;
        // Inverse of GetNormalizedPosition: with 200 units hidden and the view starting at 0, 0.25
        // puts the content's start at -50. The value is not clamped, so numbers outside 0 to 1
        // place content past its end.
        var targetMin = viewMin - value * hidden;
        var shift = targetMin - contentMin;
        if (MathF.Abs(shift) < 0.001f)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
        // Otherwise leftover coasting would carry the content away from the requested place; the
        // other axis keeps its speed.
        velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
        UpdateBounds();
    }

    /// <summary>The shift that brings content moved by <paramref name="delta"/> back inside the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // A gap at the left is closed first, otherwise one at the right. For a view from 0 to
            // 100 and content from 0 to 300, a delta of 20 leaves the start at 20 and gives -20.
            if (min.X > viewBounds.Min.X)
            {
                offset.X = viewBounds.Min.X - min.X;
            }
            else if (max.X < viewBounds.Max.X)
            {
                offset.X = viewBounds.Max.X - max.X;
            }
        }

        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            // The top edge is tested first here, so it wins if both edges appear open.
            if (max.Y < viewBounds.Max.Y)
            {
                offset.Y = viewBounds.Max.Y - max.Y;
            }
            else if (min.Y > viewBounds.Min.Y)
            {
                offset.Y = viewBounds.Min.Y - min.Y;
            }
        }

        return offset;
    }

    private void UpdateBounds()
    {
        var view = ViewRect.Rect;
        viewBounds = new Bounds(view.Min, view.Max);
        if (Content is null)
        {
            contentBounds = default;
            return;
        }

        // Content corners in the viewport's local space.
        var m = Content.LocalToWorld * ViewRect.WorldToLocal;
        var r = Content.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        // Sorting the two corners keeps the box valid when a negative scale swaps them.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);

        // Content smaller than the view sits where its pivot puts it.
        var size = max - min;
        var center = (min + max) / 2f;
        var excess = viewBounds.Size - size;
        // The box is padded to the view's size on the side away from the pivot. With pivot 0,
        // content from 0 to 60 in a view of 100 moves its centre from 30 to 50 and becomes 0 to
        // 100, so it counts as in place.
        if (excess.X > 0)
        {
            center.X -= excess.X * (Content.Pivot.X - 0.5f);
            size.X = viewBounds.Size.X;
        }

        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (Content.Pivot.Y - 0.5f);
            size.Y = viewBounds.Size.Y;
        }

        contentBounds = new Bounds(center - size / 2f, center + size / 2f);
    }

    private void FitContent()
    {
        var content = Content!;
        var rect = content.Rect;
        var minX = rect.X;
        var maxX = rect.XMax;
        var minY = rect.Y;
        var maxY = rect.YMax;
        var any = false;
        foreach (var child in content.Object.Children)
        {
            // Inactive children take no space, and those without a rectangle have nothing to
            // measure.
            if (!child.ActiveSelf || child.RectTransform is not { } crt)
            {
                continue;
            }

            // Brings the child's corners into the content's local space, where the content's own
            // rectangle is also expressed.
            var m = crt.LocalMatrix;
            var cr = crt.Rect;
            var a = Vector2.Transform(cr.Min, m);
            var b = Vector2.Transform(cr.Max, m);
            // The first child replaces the starting values, so the content's old size cannot stop
            // it from shrinking.
            if (!any)
            {
                minX = MathF.Min(a.X, b.X);
                maxX = MathF.Max(a.X, b.X);
                minY = MathF.Min(a.Y, b.Y);
                maxY = MathF.Max(a.Y, b.Y);
                any = true;
            }
            else
            {
                minX = MathF.Min(minX, MathF.Min(a.X, b.X));
                maxX = MathF.Max(maxX, MathF.Max(a.X, b.X));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y));
                maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
            }
        }

        if (!any)
        {
            // With nothing to enclose, the content keeps its size instead of collapsing.
            return;
        }

        // Grow from the start edge (top for vertical lists, left for horizontal ones).
        if (Vertical)
        {
            // Measured from the content's top to its lowest child: top 0 and lowest edge -450 give
            // 450. The tolerance below avoids rewriting the size every frame over rounding noise.
            var height = rect.YMax - minY;
            if (MathF.Abs(height - rect.Height) > 0.01f)
            {
                content.SetSizeWithCurrentAnchors(1, MathF.Max(0, height));
            }
        }

        if (Horizontal)
        {
            var width = maxX - rect.X;
            if (MathF.Abs(width - rect.Width) > 0.01f)
            {
                content.SetSizeWithCurrentAnchors(0, MathF.Max(0, width));
            }
        }
    }

    /// <summary>
    /// As a record struct it compares by value, which the change test in LateUpdate relies on.
    /// </summary>
    private readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
