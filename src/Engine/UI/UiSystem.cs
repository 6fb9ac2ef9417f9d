using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases, the layout phase (canvases fitted to the screen, then dirty
/// layouts rebuilt, so a window resize re-lays the UI in the same frame), the render phase (canvases
/// in sort order, each tree in hierarchy order, through canvas groups and masks) and the raycasts the
/// pointer events use, which walk the same tree in reverse draw order. Created on first use.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> ordered = [];
    private readonly UiDrawContext context = new();
    private readonly List<RaycastEntry> hits = [];
    private bool orderDirty = true;

    private UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Layout = new LayoutScheduler();

        // Uploads run first in the render phase, so textures queued during updates draw this frame.
        TextureUploadQueue.Of(runtime);
        Events = new EventSystem(this, runtime);
        runtime.AddPhaseHandler(FramePhase.PointerEvents, OnPointerEvents);
        runtime.AddPhaseHandler(FramePhase.Layout, OnLayout);
        runtime.AddPhaseHandler(FramePhase.Render, OnRender);
    }

    public static UiSystem Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new UiSystem(runtime));

    /// <summary>The pointer event dispatcher.</summary>
    public EventSystem Events { get; }

    /// <summary>Top-level canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            EnsureOrder();
            return ordered;
        }
    }

    /// <summary>Whether F11 toggles full screen (on by default).</summary>
    public bool FullscreenKeyEnabled { get; set; } = true;

    /// <summary>Layout roots rebuilt since start-up (for diagnostics and tests).</summary>
    public int LayoutRebuildCount => Layout.RebuildCount;

    internal LayoutScheduler Layout { get; }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
            orderDirty = true;
        }
    }

    internal void Unregister(Canvas canvas)
    {
        if (canvases.Remove(canvas))
        {
            orderDirty = true;
        }
    }

    /// <summary>Fits every canvas to the screen and runs pending layouts now (the layout phase does this each frame).</summary>
    public void UpdateLayout()
    {
        var screen = runtime.Host.ScreenSize;
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled)
            {
                c.Fit(screen);
            }
        }

        Layout.Run();
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        CollectHits();
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].Hits(screenPoint))
            {
                return hits[i].Graphic;
            }
        }

        return null;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        CollectHits();
        var result = new List<Graphic>();
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].Hits(screenPoint))
            {
                result.Add(hits[i].Graphic);
            }
        }

        return result;
    }

    /// <summary>The matrix from a rectangle's local space to screen pixels, or null when it is not on a canvas.</summary>
    public static Matrix3x2? LocalToScreen(RectTransform rect)
    {
        var canvas = Canvas.Of(rect.Object);
        if (canvas is null)
        {
            return null;
        }

        return rect.LocalToWorld * canvas.Transform.WorldToLocal * canvas.CanvasToScreen;
    }

    /// <summary>Converts a screen point to a rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (LocalToScreen(rect) is not { } m || !Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }

        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>The centre of a rectangle in screen pixels (its canvas's screen), or null off-canvas.</summary>
    public static Vector2? ScreenCenter(RectTransform rect) =>
        LocalToScreen(rect) is { } m ? Vector2.Transform(rect.Rect.Center, m) : null;

    private void OnPointerEvents()
    {
        if (FullscreenKeyEnabled && runtime.Input.GetKeyDown(Key.F11))
        {
            runtime.Host.ToggleFullscreen();
        }

        Events.Process();
    }

    private void OnLayout() => UpdateLayout();

    private void OnRender()
    {
        EnsureOrder();
        context.DrawList = runtime.DrawList;
        foreach (var canvas in ordered)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Walk(canvas, draw: true);
            }
        }
    }

    private void CollectHits()
    {
        EnsureOrder();
        hits.Clear();
        foreach (var canvas in ordered)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Walk(canvas, draw: false);
            }
        }
    }

    private void EnsureOrder()
    {
        if (!orderDirty)
        {
            // Sort orders are plain fields: check cheaply that the order still holds.
            for (var i = 1; i < ordered.Count; i++)
            {
                if (ordered[i - 1].SortOrder > ordered[i].SortOrder)
                {
                    orderDirty = true;
                    break;
                }
            }

            if (!orderDirty)
            {
                return;
            }
        }

        ordered.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsNested)
            {
                ordered.Add(c);
            }
        }

        // Stable: equal sort orders keep the order canvases were enabled in.
        var sorted = ordered.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        ordered.Clear();
        ordered.AddRange(sorted);
        orderDirty = false;
    }

    private void Walk(Canvas canvas, bool draw)
    {
        var screen = new Rect(0, 0, canvas.ScreenSize.X, canvas.ScreenSize.Y);
        context.ScaleFactor = canvas.ScaleFactor;
        WalkObject(canvas.Object, canvas.CanvasToScreen, 1f, true, screen, hasClip: false, draw, canvas);
    }

    private void WalkObject(SceneObject obj, Matrix3x2 matrix, float alpha, bool blocks, Rect clip, bool hasClip, bool draw, Canvas canvas)
    {
        var components = obj.Components;
        var rect = obj.RectTransform;
        if (rect is null)
        {
            return;
        }

        // Groups and masks first: they affect this object's graphics as well as its children.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
        }

        var pushed = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask m && m.Enabled && !m.IsDestroyed)
            {
                var bounds = ScreenBounds(rect.Rect, matrix);
                clip = hasClip ? Intersect(clip, bounds) : Intersect(new Rect(0, 0, canvas.ScreenSize.X, canvas.ScreenSize.Y), bounds);
                hasClip = true;
                if (draw)
                {
                    context.DrawList.PushClip(clip);
                    pushed = true;
                }

                break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.Enabled || graphic.IsDestroyed)
            {
                continue;
            }

            if (draw)
            {
                if (alpha <= 0 || (hasClip && clip.Width <= 0))
                {
                    continue;
                }

                if (hasClip && !Overlaps(clip, ScreenBounds(rect.Rect, matrix)))
                {
                    continue;
                }

                context.LocalToScreen = matrix;
                context.Alpha = alpha;
                try
                {
                    graphic.Populate(context);
                }
                catch (Exception ex)
                {
                    Diagnostics.Log.Error($"Drawing {graphic.GetType().Name} on {obj.Name} failed: {ex.Message}");
                }
            }
            else if (blocks && graphic.RaycastTarget)
            {
                hits.Add(new RaycastEntry(graphic, matrix, clip, hasClip));
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.RectTransform is not { } childRect)
            {
                continue;
            }

            WalkObject(child, childRect.LocalMatrix * matrix, alpha, blocks, clip, hasClip, draw, canvas);
        }

        if (pushed)
        {
            context.DrawList.PopClip();
        }
    }

    private static Rect ScreenBounds(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private readonly record struct RaycastEntry(Graphic Graphic, Matrix3x2 LocalToScreen, Rect Clip, bool HasClip)
    {
        public bool Hits(Vector2 screenPoint)
        {
            if (HasClip && !Clip.Contains(screenPoint))
            {
                return false;
            }

            return Matrix3x2.Invert(LocalToScreen, out var inv) && Graphic.IsRaycastHit(Vector2.Transform(screenPoint, inv));
        }
    }
}
