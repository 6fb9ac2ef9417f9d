/*
 * Checks which graphic the UI system finds under a screen point. A shared scene of overlapping
 * images is built and laid out for one frame, and the tests then change masks, groups, active
 * state or sort order and ask again by canvas position. Several of these changes are followed by a
 * query without another frame, so a raycast has to use the current state and not that of the last
 * drawn frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// On the canvas, Back covers everything, Panel spans (100, 100)-(500, 500) and Front (100,
        /// 100)-(300, 300). Panel has no graphic of its own, so a point on its bare area falls
        /// through to Back. Changing these boxes changes what the points in the tests mean.
        /// </summary>
        public Fixture()
        {
            F = new EngineFixture(new Vector2(540, 960));
            Canvas = UiTestKit.MakeCanvas();
            Back = UiTestKit.MakeImage("Back", Canvas.Object, 0, 0, 1080, 1920);
            Panel = UiTestKit.MakeRect("Panel", Canvas.Object, 100, 100, 400, 400);
            Front = UiTestKit.MakeImage("Front", Panel, 0, 0, 200, 200);
            Outside = UiTestKit.MakeImage("Outside", Panel, 300, 300, 400, 400);
            F.Frames();
        }

        public EngineFixture F { get; }

        public Canvas Canvas { get; }

        public Image Back { get; }

        public SceneObject Panel { get; }

        public Image Front { get; }

        /// <summary>Sticks out of the panel's top-right corner: (400, 400)-(800, 800) on the canvas.</summary>
        public Image Outside { get; }

        /// <summary>
        /// Gives the name of the topmost graphic at a point in canvas units, or null when nothing
        /// is hit.
        /// </summary>
        public string? HitAt(float x, float y) => UiSystem.Of(F.Runtime).Raycast(Canvas.CanvasToScreenPoint(new Vector2(x, y)))?.Object.Name;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Later_siblings_and_children_are_hit_before_what_draws_under_them()
    {
        using var s = new Fixture();
        Assert.Equal("Front", s.HitAt(150, 150));
        Assert.Equal("Back", s.HitAt(350, 150));
        Assert.Equal("Outside", s.HitAt(600, 600));
        Assert.Equal(["Front", "Back"], UiSystem.Of(s.F.Runtime).RaycastAll(s.Canvas.CanvasToScreenPoint(new Vector2(150, 150))).Select(g => g.Object.Name));
    }

    [Fact]
    public void A_mask_hides_what_sticks_out_of_it_from_the_pointer()
    {
        using var s = new Fixture();
        s.Panel.AddComponent<RectMask>();
        // (450, 450) is inside both Outside and the panel's box; (600, 600) is inside Outside
        // only, so the mask cuts it off.
        Assert.Equal("Outside", s.HitAt(450, 450));
        Assert.Equal("Back", s.HitAt(600, 600));
    }

    [Fact]
    public void Groups_that_do_not_block_let_the_pointer_through_and_inactive_objects_are_never_hit()
    {
        using var s = new Fixture();
        var group = s.Panel.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Assert.Equal("Back", s.HitAt(150, 150));

        group.BlocksRaycasts = true;
        // Zero alpha hides the group but does not stop it from being hit; only BlocksRaycasts lets
        // the pointer through.
        group.Alpha = 0;
        Assert.Equal("Front", s.HitAt(150, 150));

        s.Front.Object.SetActive(false);
        Assert.Equal("Back", s.HitAt(150, 150));

        s.Back.RaycastTarget = false;
        Assert.Null(s.HitAt(150, 150));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_first_even_when_enabled_earlier()
    {
        using var s = new Fixture();
        var top = UiTestKit.MakeCanvas("Top", sortOrder: 5);
        UiTestKit.MakeImage("Overlay", top.Object, 0, 0, 300, 300);
        s.F.Frames();
        Assert.Equal("Overlay", s.HitAt(150, 150));

        // The overlay's canvas was made later, so losing to Front shows that sort order outranks
        // creation order.
        top.SortOrder = -1;
        Assert.Equal("Front", s.HitAt(150, 150));
    }
}
