using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Turns this frame's touches (a held mouse button is touch 0) and the wheel into pointer events:
/// a press raycasts in reverse draw order and goes to the nearest down handler up the hierarchy; once
/// the pointer has moved <see cref="DragThreshold"/> pixels from the press, the nearest drag handler up
/// the hierarchy takes the drag (a scroll view above a button takes it, and the button then gets its
/// up event and never clicks; no drag ever ends in a click); a release over the same click handler
/// clicks.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem ui;
    private readonly Runtime runtime;
    private readonly Dictionary<int, PointerState> pointers = [];
    private readonly List<int> seen = [];
    private readonly List<int> gone = [];

    internal EventSystem(UiSystem ui, Runtime runtime)
    {
        this.ui = ui;
        this.runtime = runtime;
    }

    /// <summary>Distance in screen pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When false, no pointer events are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointers pressed now.</summary>
    public IEnumerable<PointerEventData> ActivePointers => pointers.Values.Select(p => p.Data);

    /// <summary>Whether a UI raycast target is under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => ui.Raycast(screenPoint) is not null;

    internal void Process()
    {
        if (!Enabled)
        {
            CancelAll();
            return;
        }

        var input = runtime.Input;
        seen.Clear();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            seen.Add(t.FingerId);
            pointers.TryGetValue(t.FingerId, out var state);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (state is not null)
                    {
                        Release(state);
                    }

                    Press(t.FingerId, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    // A touch we never saw begin (a synthetic pinch) is not a pointer.
                    if (state is not null)
                    {
                        Move(state, t.Position);
                    }

                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (state is not null)
                    {
                        Move(state, t.Position);
                        Release(state);
                    }

                    break;
            }
        }

        // A mouse release shows as the touch disappearing.
        gone.Clear();
        foreach (var id in pointers.Keys)
        {
            if (!seen.Contains(id))
            {
                gone.Add(id);
            }
        }

        foreach (var id in gone)
        {
            if (pointers.TryGetValue(id, out var state))
            {
                Release(state);
            }
        }

        if (input.Wheel != 0 && input.PointerInside)
        {
            Scroll(input.PointerPosition, input.Wheel);
        }
    }

    private void Press(int id, Vector2 position)
    {
        var data = new PointerEventData(id)
        {
            Position = position,
            PressPosition = position,
            EligibleForClick = true,
        };
        var state = new PointerState(data);
        pointers[id] = state;

        var hit = ui.Raycast(position);
        var hitObject = hit?.Object;
        data.Canvas = hit is null ? null : Canvas.Of(hit.Object);
        data.PointerEnter = hitObject;
        data.PressedRaycast = hitObject;
        if (hitObject is null)
        {
            return;
        }

        var press = ExecuteHierarchy<IPointerDownHandler>(hitObject, data, static (h, e) => h.OnPointerDown(e));
        state.ClickTarget = GetEventHandler<IPointerClickHandler>(hitObject);
        data.PointerPress = press ?? state.ClickTarget;
        data.PointerDrag = GetEventHandler<IDragHandler>(hitObject);
    }

    private void Move(PointerState state, Vector2 position)
    {
        var data = state.Data;
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.Delta == Vector2.Zero && !data.Dragging && !state.MovedSincePress)
        {
            return;
        }

        state.MovedSincePress = true;
        if (data.Dragging)
        {
            if (IsAlive(data.PointerDrag))
            {
                Execute<IDragHandler>(data.PointerDrag!, data, static (h, e) => h.OnDrag(e));
            }

            return;
        }

        if (data.PressedRaycast is null || Vector2.Distance(position, data.PressPosition) < DragThreshold)
        {
            return;
        }

        var target = FindDragTarget(data.PressedRaycast, position - data.PressPosition);
        if (target is null)
        {
            return;
        }

        // A drag is never a tap, even when the pressed object drags itself.
        data.PointerDrag = target;
        data.Dragging = true;
        data.EligibleForClick = false;
        if (data.PointerPress is not null && data.PointerPress != target)
        {
            // The drag is someone else's: the pressed control lets go and will not click.
            Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
            data.PointerPress = null;
        }

        Execute<IBeginDragHandler>(target, data, static (h, e) => h.OnBeginDrag(e));
        Execute<IDragHandler>(target, data, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerState state)
    {
        var data = state.Data;
        pointers.Remove(data.PointerId);
        data.Delta = Vector2.Zero;
        if (IsAlive(data.PointerPress))
        {
            Execute<IPointerUpHandler>(data.PointerPress!, data, static (h, e) => h.OnPointerUp(e));
        }

        var over = ui.Raycast(data.Position)?.Object;
        data.PointerEnter = over;
        if (data.EligibleForClick && IsAlive(state.ClickTarget) && over is not null && GetEventHandler<IPointerClickHandler>(over) == state.ClickTarget)
        {
            Execute<IPointerClickHandler>(state.ClickTarget!, data, static (h, e) => h.OnPointerClick(e));
        }

        if (data.Dragging && IsAlive(data.PointerDrag))
        {
            Execute<IEndDragHandler>(data.PointerDrag!, data, static (h, e) => h.OnEndDrag(e));
        }

        data.Dragging = false;
        data.PointerPress = null;
    }

    private void CancelAll()
    {
        foreach (var state in pointers.Values.ToArray())
        {
            state.Data.EligibleForClick = false;
            Release(state);
        }
    }

    private void Scroll(Vector2 position, float wheel)
    {
        var hit = ui.Raycast(position);
        if (hit is null)
        {
            return;
        }

        var data = new PointerEventData(-1)
        {
            Position = position,
            PressPosition = position,
            ScrollDelta = new Vector2(0, wheel),
            Canvas = Canvas.Of(hit.Object),
            PointerEnter = hit.Object,
        };
        ExecuteHierarchy<IScrollHandler>(hit.Object, data, static (h, e) => h.OnScroll(e));
    }

    /// <summary>
    /// The nearest drag handler up the hierarchy that accepts the drag's direction; when every one
    /// declines, the nearest one takes it anyway, so a sideways slide over a list is still not a tap.
    /// </summary>
    private static SceneObject? FindDragTarget(SceneObject start, Vector2 screenDelta)
    {
        SceneObject? nearest = null;
        for (var o = start; o is not null; o = o.Parent)
        {
            var handles = false;
            var declines = false;
            foreach (var c in o.Components)
            {
                if (c is IDragHandler && !c.IsDestroyed && c is not Behaviour { IsActiveAndEnabled: false })
                {
                    handles = true;
                    if (c is IDragDirectionFilter f && !f.AcceptsDrag(screenDelta))
                    {
                        declines = true;
                    }
                }
            }

            if (!handles)
            {
                continue;
            }

            nearest ??= o;
            if (!declines)
            {
                return o;
            }
        }

        return nearest;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of the type.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (HasHandler<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject o)
        where T : class
    {
        foreach (var c in o.Components)
        {
            if (c is T && !c.IsDestroyed && c is not Behaviour { IsActiveAndEnabled: false })
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? ExecuteHierarchy<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, data, call);
        }

        return target;
    }

    private static void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && !c.IsDestroyed && c is not Behaviour { IsActiveAndEnabled: false })
            {
                try
                {
                    data.Reset();
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Log.Error($"{typeof(T).Name} on {target.Name} failed: {ex}");
                }
            }
        }
    }

    private static bool IsAlive(SceneObject? o) => o is not null && !o.IsDestroyed;

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public SceneObject? ClickTarget { get; set; }

        public bool MovedSincePress { get; set; }
    }
}
