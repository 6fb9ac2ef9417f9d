using System.Numerics;
using ComicReader.Reader;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Tests.Reader;

/// <summary>Pinch zoom and drag of a page of the reader, with touches, the mouse and the keys.</summary>
public sealed class ZoomAndPanTests : IDisposable
{
    private readonly ReaderFixture f = new(3);
    private readonly ZoomHandler zoom;
    private readonly PinchHandler pan;
    private int zoomIns;
    private int zoomOuts;

    public ZoomAndPanTests()
    {
        // The page at rest over the whole window, as on a screen with no chrome to keep clear of.
        f.Reader.Object.GetComponent<ReaderChrome>()!.pieces = [];
        f.Open(1);
        zoom = f.Reader.CurrentZoomHandler!;
        pan = f.Reader.CurrentPage!.GetComponentInChildren<PinchHandler>()!;
        zoom.ZoomIn += () => zoomIns++;
        zoom.ZoomOut += () => zoomOuts++;
    }

    private Vector3 PanPosition => pan.Transform.LocalPosition;

    private Vector3 PagePosition => zoom.Transform.LocalPosition;

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_pinch_with_one_finger_still_zooms_by_the_change_of_distance_only()
    {
        f.Raw.InjectedTouches.Add(new Touch(0, new Vector2(100, 500), Vector2.Zero, TouchPhase.Stationary));
        f.Raw.InjectedTouches.Add(new Touch(1, new Vector2(300, 500), new Vector2(50, 0), TouchPhase.Moved));
        f.Frames();

        Assert.Equal(1f + (50 * zoom.ZoomStep), zoom.Scale, 5);
        Assert.Equal(zoom.Scale, zoom.Transform.LocalScale.Y);
        Assert.Equal(1, zoomIns);
        Assert.True(f.Reader.IsInZoom);
    }

    [Fact]
    public void Pinching_past_the_limits_clamps_at_2_and_1_and_raises_ZoomOut_once()
    {
        f.Pinch(500);
        f.Pinch(500);
        Assert.Equal(2f, zoom.Scale);
        Assert.Equal(1, zoomIns);

        f.Pinch(-200);
        Assert.Equal(0, zoomOuts);
        f.Pinch(-400);
        f.Pinch(-300);

        Assert.Equal(1f, zoom.Scale);
        Assert.Equal(1, zoomOuts);
        Assert.Equal(1, zoomIns);
        Assert.False(zoom.IsInZoom);
        Assert.False(f.Reader.IsInZoom);
    }

    [Fact]
    public void A_pinch_that_starts_away_from_rest_scale_raises_no_ZoomIn()
    {
        zoom.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        f.Pinch(100);

        Assert.Equal(1.8f, zoom.Scale, 4);
        Assert.Equal(0, zoomIns);
        Assert.False(zoom.IsInZoom);
    }

    [Fact]
    public void Writing_IsInZoom_raises_only_on_a_change()
    {
        zoom.IsInZoom = true;
        zoom.IsInZoom = true;
        zoom.IsInZoom = false;
        zoom.IsInZoom = false;

        Assert.Equal((1, 1), (zoomIns, zoomOuts));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 0)]
    public void A_drag_moves_nothing_unless_zoomed_with_exactly_one_finger(bool zoomed, int fingers)
    {
        if (zoomed)
        {
            zoom.Zoom(0.5f);
        }

        f.HoldFingers(fingers);
        var (own, page) = (PanPosition, PagePosition);
        pan.Drag(new Vector2(20, 10));

        Assert.Equal(own, PanPosition);
        Assert.Equal(page, PagePosition);
    }

    [Fact]
    public void A_drag_step_that_would_open_a_gap_is_refused_whole()
    {
        zoom.Zoom(0.2f);
        f.HoldFingers(1);

        // At 1.2 the page overhangs the 1080-unit-wide screen by 108 on each side; a step shifts it by 0.3 d.
        pan.Drag(new Vector2(300, 0));
        Assert.Equal(450f, PanPosition.X, 3);
        Assert.Equal(-450f, PagePosition.X, 3);
        var corners = pan.VisibleRect!.GetWorldCorners();
        Assert.Equal(-18f, corners[0].X, 2);

        var (own, page) = (PanPosition, PagePosition);
        pan.Drag(new Vector2(100, 0));
        Assert.Equal(own, PanPosition);
        Assert.Equal(page, PagePosition);

        pan.Drag(new Vector2(0, -400));
        Assert.Equal(-600f, PanPosition.Y, 3);
        Assert.Equal(600f, PagePosition.Y, 3);
    }

    // At 1.2 a step shifts the page by 0.3 of the drag, more than it overhangs on any side (108 across, 192 up and down).
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(-1000, 0)]
    [InlineData(0, 1000)]
    [InlineData(0, -1000)]
    public void A_step_that_would_open_a_gap_at_any_one_edge_is_refused(float dx, float dy)
    {
        zoom.Zoom(0.2f);
        f.HoldFingers(1);
        var (own, page) = (PanPosition, PagePosition);

        pan.Drag(new Vector2(dx, dy));

        Assert.Equal((own, page), (PanPosition, PagePosition));
        pan.Drag(new Vector2(dx, dy) / 10);
        Assert.NotEqual(own, PanPosition);
    }

    [Fact]
    public void While_a_gap_is_open_every_step_that_still_leaves_one_is_refused()
    {
        zoom.Zoom(0.2f);
        f.HoldFingers(1);

        // A gap of 30 units at the left edge.
        pan.Transform.LocalPosition = new Vector3(690, 0, 0);
        zoom.Transform.LocalPosition = new Vector3(-690, 0, 0);
        var (own, page) = (PanPosition, PagePosition);

        pan.Drag(new Vector2(-50, 0));
        Assert.Equal((own, page), (PanPosition, PagePosition));
        pan.Drag(new Vector2(0, 20));
        Assert.Equal((own, page), (PanPosition, PagePosition));

        pan.Drag(new Vector2(-200, 0));
        Assert.Equal(390f, PanPosition.X, 3);
    }

    [Fact]
    public void Fully_zoomed_out_the_page_is_back_in_its_place_and_lets_taps_through()
    {
        var image = pan.Object.GetComponent<Image>()!;
        Assert.False(image.RaycastTarget);
        zoom.Zoom(0.6f);
        Assert.True(image.RaycastTarget);
        f.HoldFingers(1);
        pan.Drag(new Vector2(120, -80));

        zoom.Zoom(-1f);
        f.LiftFingers();

        var corners = pan.VisibleRect!.GetWorldCorners();
        Assert.Equal(new Vector2(0, 0), corners[0], new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(1080, 1920), corners[2], new Vector2Comparer(0.01f));
        Assert.False(image.RaycastTarget);
        f.TapNextZone();
        Assert.Equal("2 / 3", f.Counter);
    }

    [Fact]
    public void A_page_destroyed_while_zoomed_raises_ZoomOut_once_and_releases_the_reader()
    {
        zoom.Zoom(0.4f);
        Assert.True(f.Reader.IsInZoom);

        f.Close();

        Assert.True(zoom.IsDestroyed);
        Assert.Equal(1, zoomOuts);
        Assert.False(f.Reader.IsInZoom);
        f.Open(1);
        f.TapNextZone();
        Assert.Equal("2 / 3", f.Counter);
    }

    [Fact]
    public void On_the_desktop_ctrl_wheel_zooms_a_left_button_drag_pans_and_the_keys_step_and_reset()
    {
        f.Raw.KeysHeld.Add(Key.LeftControl);
        f.Raw.PointerPosition = new Vector2(270, 480);
        f.Raw.Wheel = 2;
        f.Frames();
        f.Raw.ClearFrameEvents();
        f.Raw.KeysHeld.Clear();
        var notch = 2 * InputState.PinchStepPerNotch * zoom.ZoomStep;
        Assert.Equal(1f + (2 * notch), zoom.Scale, 4);
        Assert.True(f.Reader.IsInZoom);

        f.PressKey(Key.Plus);
        Assert.Equal(1f + (2 * notch) + 0.25f, zoom.Scale, 4);

        // Press on the page, then move: the page (now taking the pointer) gets the drag.
        var start = PanPosition;
        f.Raw.PointerPosition = new Vector2(270, 480);
        f.Raw.LeftButtonHeld = true;
        f.Frames();
        f.Raw.PointerPosition = new Vector2(300, 470);
        f.Frames();
        f.Raw.PointerPosition = new Vector2(320, 470);
        f.Frames();
        f.Raw.LeftButtonHeld = false;
        f.Frames();
        Assert.Equal(start.X + (1.5f * 50), PanPosition.X, 3);
        Assert.Equal(start.Y + (1.5f * 10), PanPosition.Y, 3);
        Assert.Equal("1 / 3", f.Counter);

        f.PressKey(Key.Minus);
        Assert.Equal(1f + (2 * notch), zoom.Scale, 4);
        f.PressKey(Key.Zero);
        Assert.Equal(1f, zoom.Scale);
        Assert.False(f.Reader.IsInZoom);
        Assert.Equal(1, zoomOuts);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
