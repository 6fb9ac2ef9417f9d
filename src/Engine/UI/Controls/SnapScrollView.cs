using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

public enum SnapDirection
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A paging scroll view: panels the size of the viewport side by side (left to right, or top to
/// bottom), swiped one at a time and snapped into place with an eased move. <see cref="CurrentPanel"/>
/// is the panel being shown or snapped to; <see cref="PanelChanged"/> is raised once each time the view
/// settles on a panel other than the one it last settled on. Swipes, the wheel and (when
/// <see cref="ListenToArrowKeys"/> is set) the arrow keys move it only while <see cref="InputEnabled"/>;
/// <see cref="GoToPanel"/> always works. Panels are the children of <see cref="Content"/> (created
/// when not configured); the view's own rectangle is the viewport.
/// </summary>
public sealed class SnapScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    public RectTransform? Content;

    public SnapDirection Direction = SnapDirection.Horizontal;

    /// <summary>Seconds of the eased move to a panel.</summary>
    public float SnapDuration = 0.3f;

    /// <summary>A release faster than this (canvas units a second) turns the page even when the drag was short.</summary>
    public float SwipeVelocityThreshold = 500f;

    /// <summary>Arrow keys along the direction move one panel (off by default, so other screens keep their keys).</summary>
    public bool ListenToArrowKeys;

    public bool WheelEnabled = true;

    /// <summary>
    /// Distance between the centres of neighbouring panels along the direction, in canvas units; 0 or less
    /// is the viewport's size (one panel fills the view). Smaller, the neighbours show beside the centred one.
    /// </summary>
    public float PanelSpacing;

    [Configured]
    private bool inputEnabled = true;

    private readonly List<SceneObject> panels = [];
    private int announcedPanel;
    private float position;
    private bool snapping;
    private float snapFrom;
    private float snapTo;
    private float snapElapsed;
    private bool dragging;
    private int dragStartPanel;
    private float dragStartPosition;
    private float dragVelocity;
    private Vector2 laidOutSize;
    private float laidOutStep;
    private bool initialised;

    /// <summary>Raised once per settled change of the current panel.</summary>
    public event Action? PanelChanged;

    /// <summary>Whether swipes, the wheel and the arrow keys move the view.</summary>
    public bool InputEnabled
    {
        get => inputEnabled;
        set
        {
            inputEnabled = value;
            if (!value && dragging)
            {
                dragging = false;
                GoToPanel(NearestPanel());
            }
        }
    }

    public int CurrentPanel { get; private set; }

    public int PanelCount => panels.Count;

    /// <summary>The panel objects in order.</summary>
    public SceneObject[] Panels => [.. panels];

    public bool IsSettled => !snapping && !dragging;

    /// <summary>Where the view stands now, in panels (fractional while it moves): 0 shows the first panel centred.</summary>
    public float ScrollPosition
    {
        get
        {
            var step = PanelStep;
            return step > 0 ? position / step : 0;
        }
    }

    /// <summary>The distance between neighbouring panels' centres actually used.</summary>
    public float PanelStep => PanelSpacing > 0 ? PanelSpacing : ViewSize;

    private RectTransform View => Object.RectTransform!;

    private float ViewSize => Direction == SnapDirection.Horizontal ? View.Rect.Width : View.Rect.Height;

    private float PanelSize => PanelStep;

    public bool AcceptsDrag(Vector2 screenDelta) => Direction == SnapDirection.Horizontal
        ? MathF.Abs(screenDelta.X) >= MathF.Abs(screenDelta.Y)
        : MathF.Abs(screenDelta.Y) >= MathF.Abs(screenDelta.X);

    protected override void Awake() => EnsureInitialised();

    /// <summary>Creates the content when none is configured and adopts its children as panels (also before Awake, for builders that add panels early).</summary>
    private void EnsureInitialised()
    {
        if (initialised)
        {
            return;
        }

        initialised = true;
        if (Content is null)
        {
            var content = new SceneObject("Content", Object, rect: true);
            Content = content.RectTransform!;
        }

        foreach (var child in Content.Object.Children)
        {
            if (child.RectTransform is not null && !panels.Contains(child))
            {
                panels.Add(child);
            }
        }

        LayoutPanels();
    }

    /// <summary>Adds a panel at the back.</summary>
    public void AddPanel(SceneObject panel)
    {
        EnsureInitialised();
        if (panel.RectTransform is null || panels.Contains(panel))
        {
            return;
        }

        panel.SetParent(Content!.Object);
        panels.Add(panel);
        LayoutPanels();
    }

    /// <summary>Adds panels at the back, laid out once for all of them.</summary>
    public void AddPanels(IEnumerable<SceneObject> added)
    {
        EnsureInitialised();
        foreach (var panel in added)
        {
            if (panel.RectTransform is null || panels.Contains(panel))
            {
                continue;
            }

            panel.SetParent(Content!.Object);
            panels.Add(panel);
        }

        LayoutPanels();
    }

    /// <summary>Removes a panel; it is destroyed, or, with <paramref name="destroy"/> false, deactivated and moved out of the view.</summary>
    public void RemovePanel(int index, bool destroy = true)
    {
        if (index < 0 || index >= panels.Count)
        {
            return;
        }

        var panel = panels[index];
        panels.RemoveAt(index);
        Detach(panel, destroy);
        if (panels.Count == 0)
        {
            CurrentPanel = 0;
            announcedPanel = 0;
            position = 0;
            snapping = false;
        }
        else if (CurrentPanel >= panels.Count || index < CurrentPanel)
        {
            CurrentPanel = Math.Clamp(index < CurrentPanel ? CurrentPanel - 1 : CurrentPanel, 0, panels.Count - 1);
            announcedPanel = Math.Min(announcedPanel, panels.Count - 1);
            JumpTo(CurrentPanel);
        }

        LayoutPanels();
    }

    public void RemovePanel(SceneObject panel, bool destroy = true) => RemovePanel(panels.IndexOf(panel), destroy);

    /// <summary>Removes every panel and goes back to the start, without raising <see cref="PanelChanged"/>.</summary>
    public void RemoveAllPanels(bool destroy = true)
    {
        foreach (var p in panels.ToArray())
        {
            Detach(p, destroy);
        }

        panels.Clear();
        CurrentPanel = 0;
        announcedPanel = 0;
        position = 0;
        snapping = false;
        dragging = false;
        LayoutPanels();
    }

    /// <summary>Moves to a panel, eased over <see cref="SnapDuration"/>, or at once when <paramref name="animate"/> is false.</summary>
    public void GoToPanel(int index, bool animate = true)
    {
        if (panels.Count == 0)
        {
            return;
        }

        CurrentPanel = Math.Clamp(index, 0, panels.Count - 1);
        var target = CurrentPanel * PanelSize;
        if (!animate || SnapDuration <= 0 || MathF.Abs(target - position) < 0.01f)
        {
            JumpTo(CurrentPanel);
            Settle();
            return;
        }

        snapping = true;
        snapFrom = position;
        snapTo = target;
        snapElapsed = 0;
    }

    public void NextPanel() => GoToPanel(CurrentPanel + 1);

    public void PreviousPanel() => GoToPanel(CurrentPanel - 1);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!inputEnabled || panels.Count == 0)
        {
            return;
        }

        dragging = true;
        snapping = false;
        dragStartPanel = CurrentPanel;
        dragStartPosition = position;
        dragVelocity = 0;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging)
        {
            return;
        }

        // Measured from the press, so the panel keeps up with the finger over the drag threshold too.
        var scale = eventData.Canvas?.ScaleFactor ?? 1f;
        var moved = (eventData.Position - eventData.PressPosition) / scale;
        var target = dragStartPosition + (Direction == SnapDirection.Horizontal ? -moved.X : -moved.Y);
        var max = (panels.Count - 1) * PanelSize;

        // Past either end the content follows at half speed.
        if (target < 0)
        {
            target *= 0.5f;
        }
        else if (target > max)
        {
            target = max + (target - max) * 0.5f;
        }

        var step = target - position;
        position = target;
        var dt = (float)Runtime.Current.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            dragVelocity = dragVelocity * 0.5f + step / dt * 0.5f;
        }

        ApplyPosition();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging)
        {
            return;
        }

        dragging = false;
        var size = PanelSize;
        var target = NearestPanel();
        if (size > 0 && MathF.Abs(dragVelocity) > SwipeVelocityThreshold)
        {
            var start = dragStartPanel * size;
            if (dragVelocity > 0 && position > start)
            {
                target = dragStartPanel + 1;
            }
            else if (dragVelocity < 0 && position < start)
            {
                target = dragStartPanel - 1;
            }
        }

        GoToPanel(target);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!inputEnabled || !WheelEnabled || dragging || eventData.ScrollDelta.Y == 0)
        {
            return;
        }

        if (eventData.ScrollDelta.Y < 0)
        {
            NextPanel();
        }
        else
        {
            PreviousPanel();
        }
    }

    protected override void Update()
    {
        if (!inputEnabled || !ListenToArrowKeys || dragging)
        {
            return;
        }

        var input = Runtime.Current.Input;
        var (back, forward) = Direction == SnapDirection.Horizontal ? (Key.Left, Key.Right) : (Key.Up, Key.Down);
        if (input.GetKeyDown(forward))
        {
            NextPanel();
        }
        else if (input.GetKeyDown(back))
        {
            PreviousPanel();
        }
    }

    protected override void LateUpdate()
    {
        if (View.Rect.Size != laidOutSize || PanelStep != laidOutStep)
        {
            // A resize keeps the same panel in view.
            LayoutPanels();
            if (!dragging)
            {
                if (snapping)
                {
                    snapTo = CurrentPanel * PanelSize;
                    snapFrom = snapTo;
                }

                position = CurrentPanel * PanelSize;
            }
        }

        if (snapping)
        {
            snapElapsed += (float)Runtime.Current.Time.UnscaledDeltaTime;
            var t = SnapDuration <= 0 || Motion.IsReduced ? 1f : snapElapsed / SnapDuration;
            position = snapFrom + (snapTo - snapFrom) * SmoothMath.EaseOutCubic(t);
            if (t >= 1f)
            {
                snapping = false;
                position = snapTo;
                ApplyPosition();
                Settle();
                return;
            }
        }

        ApplyPosition();
    }

    protected override void OnDisable()
    {
        if (dragging || snapping)
        {
            dragging = false;
            JumpTo(CurrentPanel);
            Settle();
        }
    }

    private int NearestPanel()
    {
        var size = PanelSize;
        return size <= 0 || panels.Count == 0 ? 0 : Math.Clamp((int)MathF.Round(position / size), 0, panels.Count - 1);
    }

    private void JumpTo(int index)
    {
        snapping = false;
        position = index * PanelSize;
        ApplyPosition();
    }

    private void Settle()
    {
        if (panels.Count == 0 || CurrentPanel == announcedPanel)
        {
            return;
        }

        announcedPanel = CurrentPanel;
        PanelChanged?.Invoke();
    }

    private void ApplyPosition()
    {
        if (Content is null)
        {
            return;
        }

        Content.AnchoredPosition = Direction == SnapDirection.Horizontal ? new Vector2(-position, 0) : new Vector2(0, position);
    }

    private void LayoutPanels()
    {
        if (Content is null)
        {
            return;
        }

        var view = View.Rect.Size;
        laidOutSize = view;
        var step = PanelStep;
        laidOutStep = step;
        var n = panels.Count;

        // The panels keep the viewport's size; only their centres come closer when a spacing is set.
        var extent = n == 0 ? 0 : (n - 1) * step + (Direction == SnapDirection.Horizontal ? view.X : view.Y);
        if (Direction == SnapDirection.Horizontal)
        {
            Content.AnchorMin = new Vector2(0, 0);
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 0.5f);
            Content.SizeDelta = new Vector2(extent, 0);
        }
        else
        {
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, extent);
        }

        for (var i = 0; i < n; i++)
        {
            var rt = panels[i].RectTransform!;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            if (Direction == SnapDirection.Horizontal)
            {
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(view.X, 0);
                rt.AnchoredPosition = new Vector2(i * step + 0.5f * view.X, 0);
            }
            else
            {
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.SizeDelta = new Vector2(0, view.Y);
                rt.AnchoredPosition = new Vector2(0, -(i * step + 0.5f * view.Y));
            }
        }

        ApplyPosition();
    }

    private static void Detach(SceneObject panel, bool destroy)
    {
        if (panel.IsDestroyed)
        {
            return;
        }

        if (destroy)
        {
            EngineObject.Destroy(panel);
            panel.SetActive(false);
        }
        else
        {
            panel.SetActive(false);
            panel.SetParent(null);
        }
    }
}
