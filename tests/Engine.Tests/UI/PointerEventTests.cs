/*
 * Checks how pointer input becomes down, up, click and drag events, and which object receives
 * them. The tests place objects on a canvas, run a frame, then drive presses, moves and releases
 * through the test kit at points converted from canvas units to screen pixels. Results are read
 * from a recording component, from click counters or from the position of the scrolled content.
 * Screen y grows downwards while canvas y grows upwards, so a negative pixel offset moves the
 * pointer up.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Records the events it gets, by name.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var holder = UiTestKit.MakeRect("Holder", canvas.Object, 0, 0, 500, 500);
        var rec = holder.AddComponent<Recorder>();
        // The icon has a graphic to hit but no handler, and the holder has a handler but no
        // graphic. The events must therefore climb from the icon to its parent.
        UiTestKit.MakeImage("Icon", holder, 100, 100, 100, 100);
        f.Frames();

        UiTestKit.Tap(f, canvas.CanvasToScreenPoint(new Vector2(150, 150)));
        Assert.Equal(["down", "up", "click"], rec.Events);
    }

    /// <summary>
    /// The threshold is 10 screen pixels, so 9 stays a tap and 12 becomes a drag. A single move
    /// past it gives both "begin" and "drag", and on release "up" comes before "end".
    /// </summary>
    [Theory]
    [InlineData(9f, new[] { "down", "up", "click" })]
    [InlineData(12f, new[] { "down", "begin", "drag", "up", "end" })]
    public void A_move_below_the_threshold_is_still_a_tap_and_a_drag_never_clicks(float pixels, string[] expected)
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var rec = UiTestKit.MakeImage("Target", canvas.Object, 0, 0, 500, 500).Object.AddComponent<Recorder>();
        f.Frames();

        var start = canvas.CanvasToScreenPoint(new Vector2(250, 250));
        UiTestKit.PointerDown(f, start);
        UiTestKit.PointerMove(f, start + new Vector2(pixels, 0));
        UiTestKit.PointerUp(f);
        Assert.Equal(10f, UiSystem.Of(f.Runtime).Events.DragThreshold);
        Assert.Equal(expected, rec.Events);
    }

    [Fact]
    public void Scroll_view_takes_a_drag_that_started_on_a_button_and_the_button_does_not_click()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var view = UiTestKit.MakeImage("View", canvas.Object, 0, 0, 1080, 1000).Object;
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.Horizontal = false;
            // Unrestricted movement without inertia leaves the content exactly where the pointer
            // puts it, so returning the pointer also returns the button.
            s.MovementType = MovementType.Unrestricted;
            s.Inertia = false;
        });
        var content = UiTestKit.MakeRect("Content", view, 0, 0, 1080, 3000);
        scroll.Content = content.RectTransform;
        var buttonImage = UiTestKit.MakeImage("Button", content, 100, 100, 400, 200);
        var button = buttonImage.Object.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Frames();

        // The centre of the button, which covers (100, 100)-(500, 300) on the canvas.
        var start = canvas.CanvasToScreenPoint(new Vector2(300, 200));
        UiTestKit.PointerDown(f, start);
        Assert.True(button.IsPressed);
        // 40 pixels is past the threshold of 10: the drag passes to the scroll view above the
        // button, and the button must drop its pressed state at that moment, not at release.
        UiTestKit.PointerMove(f, start + new Vector2(0, -40));
        Assert.False(button.IsPressed);
        Assert.True(scroll.IsDragging);
        UiTestKit.PointerMove(f, start + new Vector2(0, -80));
        UiTestKit.PointerMove(f, start);
        UiTestKit.PointerUp(f);

        // Back over the button at release, yet no click: the drag belonged to the scroll view.
        Assert.Equal(0, clicks);
        Assert.False(scroll.IsDragging);

        // A plain tap at the same point still clicks, so the drag has left the button usable.
        UiTestKit.Tap(f, start);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_view_content_follows_the_drag_in_canvas_units()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var view = UiTestKit.MakeImage("View", canvas.Object, 0, 0, 1080, 1000).Object;
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.Horizontal = false;
            s.MovementType = MovementType.Clamped;
            s.Inertia = false;
        });
        // The content is 3000 high in a 1000-high view, which leaves 2000 units to scroll. At y =
        // −2000 its top edge meets the view's top, which is normalized position 1; at y = 0 the
        // bottoms meet, which is 0.
        var content = UiTestKit.MakeRect("Content", view, 0, -2000, 1080, 3000);
        scroll.Content = content.RectTransform;
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        f.Frames(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // 50 pixels up at scale 0.5 is 100 canvas units up.
        var start = canvas.CanvasToScreenPoint(new Vector2(500, 500));
        UiTestKit.PointerDown(f, start);
        // The first move already passes the threshold. The content must still follow the full
        // distance from the press, so the threshold is not taken off the result.
        UiTestKit.PointerMove(f, start + new Vector2(0, -20));
        UiTestKit.PointerMove(f, start + new Vector2(0, -50));
        UiTestKit.PointerUp(f);
        Assert.Equal(-1900f, content.RectTransform!.AnchoredPosition.Y, 2);
        // 100 of the 2000 units scrolled: 1 − 100 / 2000 = 0.95.
        Assert.Equal(0.95f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(values);

        // Clamped: dragging down past the top stops there.
        UiTestKit.PointerDown(f, start);
        // 400 pixels down would be 800 units, far more than the 100 left before the top.
        UiTestKit.PointerMove(f, start + new Vector2(0, 400));
        UiTestKit.PointerUp(f);
        Assert.Equal(-2000f, content.RectTransform.AnchoredPosition.Y, 2);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Non_interactable_group_keeps_the_button_from_clicking()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var holder = UiTestKit.MakeRect("Holder", canvas.Object, 0, 0, 500, 500);
        // The group sits on the button's parent, so the setting has to reach the button through
        // the hierarchy.
        var group = holder.AddComponent<CanvasGroup>(g => g.Interactable = false);
        var button = UiTestKit.MakeImage("Button", holder, 0, 0, 500, 500).Object.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Frames();

        var at = canvas.CanvasToScreenPoint(new Vector2(250, 250));
        UiTestKit.Tap(f, at);
        Assert.Equal(0, clicks);
        // Only the flag changes; the same button at the same point must click on the next tap.
        group.Interactable = true;
        UiTestKit.Tap(f, at);
        Assert.Equal(1, clicks);
    }
}
