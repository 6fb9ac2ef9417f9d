/*
 * Checks a view that shows one panel at a time and snaps to the nearest chosen one after a swipe,
 * wheel step, arrow key or direct call. A helper builds the view with its panels, records the
 * panel number at each change event and offers a swipe and a wait. The current panel changes as
 * soon as a move is decided, while the event waits until the view settles, so the tests check the
 * two separately.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class SnapScrollViewTests
{
    private sealed class Carousel : IDisposable
    {
        public Carousel(int panels = 4)
        {
            F = new EngineFixture(new Vector2(540, 960));
            Canvas = UiTestKit.MakeCanvas();
            var viewObject = UiTestKit.MakeImage("Carousel", Canvas.Object, 0, 0, 1080, 1920).Object;
            View = viewObject.AddComponent<SnapScrollView>();
            for (var i = 0; i < panels; i++)
            {
                var panel = new SceneObject($"Book_{i + 1}", rect: true);
                panel.AddComponent<Image>();
                View.AddPanel(panel);
            }

            // Subscribed after the panels are added, so the list starts without anything raised
            // while adding them.
            View.PanelChanged += () => Changes.Add(View.CurrentPanel);
            F.Frames();
        }

        public EngineFixture F { get; }

        public Canvas Canvas { get; }

        public SnapScrollView View { get; }

        public List<int> Changes { get; } = [];

        /// <summary>
        /// Drags from the screen's centre in equal steps, one move per step, and ends exactly at
        /// dxPixels. More steps for the same distance make a slower drag; negative values drag
        /// left, towards later panels.
        /// </summary>
        public void Swipe(float dxPixels, int frames = 3)
        {
            var start = new Vector2(270, 480);
            UiTestKit.PointerDown(F, start);
            for (var i = 1; i <= frames; i++)
            {
                UiTestKit.PointerMove(F, start + new Vector2(dxPixels * i / frames, 0));
            }

            UiTestKit.PointerUp(F);
        }

        public void Settle() => F.Frames(40);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Panels_sit_side_by_side_at_the_viewport_size()
    {
        using var c = new Carousel();
        Assert.Equal(4, c.View.PanelCount);
        var third = c.View.Panels[2].RectTransform!;
        Assert.Equal(new Vector2(1080, 1920), third.Size);
        // Two full panels of 1080 to the left, plus half a panel to its centre.
        Assert.Equal(2 * 1080 + 540, third.LocalPosition.X, 2);
        Assert.Equal("Book_3", c.View.Panels[2].Name);
    }

    [Fact]
    public void A_swipe_raises_panel_changed_once_when_it_settles()
    {
        using var c = new Carousel();
        c.Swipe(-200);
        // The target is current right at release, while the content is still moving and no event
        // has been raised.
        Assert.Equal(1, c.View.CurrentPanel);
        Assert.Empty(c.Changes);
        c.Settle();
        Assert.Equal([1], c.Changes);
        Assert.Equal(-1080f, c.View.Content!.AnchoredPosition.X, 1);

        // A short slow drag falls back to the same panel: no event.
        c.Swipe(-40, frames: 30);
        c.Settle();
        Assert.Equal([1], c.Changes);
    }

    [Fact]
    public void Going_there_and_back_before_settling_raises_nothing()
    {
        using var c = new Carousel();
        c.View.GoToPanel(2);
        c.F.Frames(3);
        // The event reports a change between settled panels. The view set off from 0 and settles
        // on 0, so passing towards 2 does not count.
        c.View.GoToPanel(0);
        c.Settle();
        Assert.Empty(c.Changes);

        // Without animation the view settles inside the call, so the event comes before any frame
        // runs.
        c.View.GoToPanel(3, animate: false);
        Assert.Equal([3], c.Changes);
    }

    [Fact]
    public void With_input_off_swipes_wheel_and_keys_do_nothing()
    {
        using var c = new Carousel();
        c.View.ListenToArrowKeys = true;
        c.View.InputEnabled = false;
        c.Swipe(-300);
        // The pointer is put over the view before the wheel turns, so input being off is what
        // stops the step.
        c.F.Runtime.RawInput.PointerPosition = new Vector2(270, 480);
        c.F.Runtime.RawInput.Wheel = -1;
        c.F.Frames();
        UiTestKit.PressKey(c.F, Key.Right);
        c.Settle();
        Assert.Equal(0, c.View.CurrentPanel);
        Assert.Empty(c.Changes);

        c.View.InputEnabled = true;
        c.F.Runtime.RawInput.PointerPosition = new Vector2(270, 480);
        c.F.Runtime.RawInput.Wheel = -1;
        c.F.Frames();
        c.Settle();
        Assert.Equal(1, c.View.CurrentPanel);
        UiTestKit.PressKey(c.F, Key.Right);
        // A key moves the current panel at once; its event follows after settling, which gives [1,
        // 2] below.
        Assert.Equal(2, c.View.CurrentPanel);
        c.Settle();
        Assert.Equal([1, 2], c.Changes);
    }

    [Fact]
    public void Arrow_keys_are_ignored_unless_the_view_listens_to_them()
    {
        using var c = new Carousel();
        UiTestKit.PressKey(c.F, Key.Right);
        c.Settle();
        Assert.Equal(0, c.View.CurrentPanel);
    }

    [Fact]
    public void Removing_panels_keeps_the_current_one_in_range()
    {
        using var c = new Carousel();
        c.View.GoToPanel(3, animate: false);
        c.View.RemovePanel(3);
        // The last index is gone, so the current panel drops to the new last one, 2. Neither this
        // nor emptying the view raises the event, which leaves only the 3 from the jump.
        Assert.Equal(2, c.View.CurrentPanel);
        c.View.RemoveAllPanels();
        c.F.Frames();
        Assert.Equal(0, c.View.PanelCount);
        Assert.Equal([3], c.Changes);
    }

    [Fact]
    public void Panels_added_before_the_view_wakes_follow_the_configured_ones()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var screen = UiTestKit.MakeRect("Screen", canvas.Object, 0, 0, 1080, 1920);
        // Must come before the view is added: under an inactive parent it does not wake, so
        // AddPanel below runs on a sleeping view.
        screen.SetActive(false);
        var view = UiTestKit.MakeRect("Carousel", screen, 0, 0, 1080, 1920).AddComponent<SnapScrollView>();
        var content = new SceneObject("Content", view.Object, rect: true);
        view.Content = content.RectTransform;
        new SceneObject("Configured", content, rect: true).AddComponent<Image>();
        var late = new SceneObject("Late", rect: true);
        late.AddComponent<Image>();
        // Added while asleep, this panel must line up after the child already under Content once
        // the view wakes, not before it or in its place.
        view.AddPanel(late);

        screen.SetActive(true);
        f.Frames();
        Assert.Equal(["Configured", "Late"], view.Panels.Select(p => p.Name));
        Assert.Equal(1080 + 540, late.RectTransform!.LocalPosition.X, 2);
    }
}
