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
    public void A_drag_that_would_open_a_gap_stops_where_the_edges_meet()
    {
        zoom.Zoom(0.2f);
        f.HoldFingers(1);

        // The 40x64 page drawn 1080x1728 in the 1080x1920 screen: at 1.2 it overhangs by 108 across and 76.8 up and
        // down; a step shifts it by 0.3 d, so 300 across moves it 90 and a further 100 only the 18 left.
        pan.Drag(new Vector2(300, 0));
        Assert.Equal(450f, PanPosition.X, 3);
        Assert.Equal(-450f, PagePosition.X, 3);
        pan.Drag(new Vector2(100, 0));
        Assert.Equal(540f, PanPosition.X, 2);
        Assert.Equal(-540f, PagePosition.X, 2);
        var page = pan.DrawnOnScreen()!.Value;
        Assert.Equal(0f, page.X, 2);

        pan.Drag(new Vector2(0, -400));
        Assert.Equal(-384f, PanPosition.Y, 2);
        Assert.Equal(384f, PagePosition.Y, 2);
        Assert.Equal(0f, pan.DrawnOnScreen()!.Value.Y, 2);
    }

    // Each far drag stops with the page's edge on the screen's edge on that side; the other axis does not move.
    [Theory]
    [InlineData(1000, 0, 540, 0)]
    [InlineData(-1000, 0, -540, 0)]
    [InlineData(0, 1000, 0, 384)]
    [InlineData(0, -1000, 0, -384)]
    public void A_far_drag_stops_at_each_edge(float dx, float dy, float x, float y)
    {
        zoom.Zoom(0.2f);
        f.HoldFingers(1);

        pan.Drag(new Vector2(dx, dy));

        Assert.Equal(x, PanPosition.X, 2);
        Assert.Equal(y, PanPosition.Y, 2);
        Assert.Equal(-x, PagePosition.X, 2);
        Assert.Equal(-y, PagePosition.Y, 2);
        var page = pan.DrawnOnScreen()!.Value;
        Assert.True(page.X <= 0.01f && page.XMax >= 539.99f && page.Y <= 0.01f && page.YMax >= 959.99f, $"gap: {page}");
    }

    [Fact]
    public void A_gap_left_by_a_zoom_out_closes_at_the_next_step()
    {
        zoom.Zoom(0.2f);
        f.HoldFingers(1);

        // Offsets that would leave a gap of 30 at the left edge are taken back to the edge by the next step.
        pan.Transform.LocalPosition = new Vector3(690, 0, 0);
        zoom.Transform.LocalPosition = new Vector3(-690, 0, 0);
        pan.Drag(new Vector2(0, 20));
        Assert.Equal(540f, PanPosition.X, 2);
        pan.Drag(new Vector2(-200, 0));
        Assert.Equal(240f, PanPosition.X, 2);
    }

    // The 1080x1920 canvas on a 540x960 screen, the 40x64 page drawn 540x864 from 48 down: a point of the page stays under the pointer
    // through a zoom step, wherever the pointer is, as long as the page can stay inside the screen there.
    [Theory]
    [InlineData(270, 480, 0.5f)]
    [InlineData(100, 350, 0.3f)]
    [InlineData(450, 650, 0.6f)]
    [InlineData(350, 250, 1.0f)]
    public void A_zoom_step_keeps_the_point_under_the_pointer(float px, float py, float increment)
    {
        var pointer = new Vector2(px, py);
        var before = pan.DrawnOnScreen()!.Value;
        var fraction = (pointer - before.Min) / before.Size;

        zoom.ZoomAt(increment, pointer);

        var after = pan.DrawnOnScreen()!.Value;
        var under = after.Min + (fraction * after.Size);
        Assert.Equal(1f + increment, zoom.Scale, 4);
        Assert.Equal(px, under.X, 1);
        Assert.Equal(py, under.Y, 1);
    }

    [Fact]
    public void A_zoom_toward_a_corner_keeps_the_page_over_the_screen_and_a_zoom_out_puts_it_back()
    {
        zoom.ZoomAt(1.0f, new Vector2(0, 0));
        var page = pan.DrawnOnScreen()!.Value;

        // The corner of the screen is outside the drawn page (which starts 48 down); the page is held at the top edge.
        Assert.Equal(0f, page.X, 1);
        Assert.Equal(0f, page.Y, 1);

        zoom.ZoomAt(-0.6f, new Vector2(540, 960));
        page = pan.DrawnOnScreen()!.Value;
        Assert.True(page.X <= 0.01f && page.XMax >= 539.99f && page.Y <= 0.01f && page.YMax >= 959.99f, $"gap: {page}");

        zoom.ZoomAt(-1f, new Vector2(300, 300));
        Assert.Equal(Vector3.Zero, PanPosition);
        Assert.Equal(Vector3.Zero, PagePosition);
        Assert.Equal(new Rect(0, 48, 540, 864), pan.DrawnOnScreen());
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
