/*
 * Covers four UI widgets: the toggle, the progress bar, the pooled floating message and the
 * draggable targeting button. Each test creates a FrameworkFixture first and then builds its
 * widget in code. Input arrives through app.Tap or, where press, move and release must be told
 * apart, by setting RawInput and running a frame after each change. Time moves only as the test
 * advances it with Frames or Seconds, so animations can be checked at chosen points on the way.
 */
using System.Numerics;
using ComicReader.Core;
using ComicReader.Scenes;
using ComicReader.UI;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Tests.Framework;

public sealed class WidgetTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Needs a live fixture. The toggle starts off, which the event tests rely on when they expect
    /// true first.
    /// </summary>
    private static (SceneObject Canvas, MyToggleController Toggle) ToggleScene()
    {
        var canvas = UiLayout.CreateCanvas("WidgetCanvas");
        var toggle = GenericPopupsBuilder.MakeToggle(canvas, "Toggle", null, Centre, Vector2.Zero);
        return (canvas, toggle);
    }

    [Fact]
    public void Flipping_the_toggle_raises_one_event_with_the_new_state_and_SetState_raises_none()
    {
        using var app = new FrameworkFixture();
        var (_, toggle) = ToggleScene();
        var events = new List<bool>();
        toggle.OnValueChanged.AddListener(events.Add);
        var centre = FrameworkFixture.ScreenCentre(toggle.Object);

        // Each tap is compared on its own, so a second event from the same tap would be noticed.
        app.Tap(centre);
        Assert.Equal([true], events);
        app.Tap(centre);
        Assert.Equal([true, false], events);

        toggle.SetState(true, insta: false);
        toggle.SetState(false, insta: true);
        // Both ways of setting are tried, animated and instant; the wait gives a delayed event
        // from either the time to appear.
        app.Seconds(1);
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void A_release_away_from_the_toggle_does_not_flip_it()
    {
        using var app = new FrameworkFixture();
        var (_, toggle) = ToggleScene();
        var events = 0;
        toggle.OnValueChanged.AddListener(_ => events++);
        // RawInput holds the current state, not events, so a press, a move or a release exists for
        // the widgets only once a frame has seen it. Setting several values before one frame would
        // merge the steps.
        var raw = app.Engine.Runtime.RawInput;

        raw.PointerPosition = FrameworkFixture.ScreenCentre(toggle.Object);
        raw.LeftButtonHeld = true;
        app.Frames();
        // The button is still held here, so the release happens at (5, 5), off the toggle, and the
        // press that began on it does not count as a click.
        raw.PointerPosition = new Vector2(5, 5);
        app.Frames();
        raw.LeftButtonHeld = false;
        app.Frames();

        Assert.Equal(0, events);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_toggle_animates_its_knob_back_and_label_to_the_new_side()
    {
        using var app = new FrameworkFixture();
        var (_, toggle) = ToggleScene();
        Assert.Equal("OFF", toggle.text!.Content);
        // Compared exactly because nothing has been animated yet; after the tap the values come
        // out of tweens and are compared to three decimals.
        Assert.Equal(toggle.togglePos.left, toggle.toggleImage!.LocalPosition.X);
        Assert.Equal(0f, toggle.onBackImage!.Color.A);

        app.Tap(FrameworkFixture.ScreenCentre(toggle.Object));
        Assert.Equal("OFF", toggle.text.Content); // the label changes when its delayed move starts
        app.Seconds(0.6);

        Assert.Equal("ON", toggle.text.Content);
        Assert.Equal(toggle.togglePos.right, toggle.toggleImage.LocalPosition.X, 3);
        // Knob and label trade places: when the toggle is on, the knob is at its right position
        // and the label at its left one.
        Assert.Equal(toggle.textPos.left, toggle.text.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, toggle.onBackImage.Color.A, 3);
        Assert.Equal(1f, toggle.toggleImage.LocalScale.X, 3);
    }

    [Fact]
    public void The_label_follows_a_language_change_at_once()
    {
        using var app = new FrameworkFixture();
        var (_, toggle) = ToggleScene();
        // The instant form puts the label in place without running a frame, so the text can be
        // read on the next line.
        toggle.SetState(true, insta: true);
        Assert.Equal("ON", toggle.text!.Content);

        app.Settings.Language = LanguageKind.Russian;
        // No frame runs after the change: assigning the language updates the label within the
        // setter call.
        Assert.Equal("ВКЛ.", toggle.text.Content);

        app.Settings.Language = LanguageKind.Ukrainian;
        Assert.Equal("УВІМК.", toggle.text.Content);
        // Only the text is replaced; the label stays on the side that belongs to "on".
        Assert.Equal(toggle.textPos.left, toggle.text.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(150, 100)]
    [InlineData(-5, 0)]
    [InlineData(42, 42)]
    public void SetPercent_clamps_to_0_to_100(int given, int stored)
    {
        using var app = new FrameworkFixture();
        var bar = new SceneObject("Bar", rect: true).AddComponent<ProgressBarController>();
        bar.SetPercent(given);
        Assert.Equal(stored, bar.GetPercent());
    }

    [Fact]
    public void Amounts_are_stored_as_given_and_an_amount_over_the_maximum_is_logged()
    {
        using var app = new FrameworkFixture();
        var bar = new SceneObject("Bar", rect: true).AddComponent<ProgressBarController>();
        using var cap = Log.Capture();

        // The maximum comes first and the current amount second. 7 is over 5, so it is logged, but
        // both numbers are stored as they are and not clamped.
        bar.SetAmount(5, 7);
        Assert.Equal(["Progress Bar Bar got invalid current amount 7 when max amount is == 5"], cap.Lines);
        Assert.Equal((5, 7), (bar.GetMaxAmount(), bar.GetCurrentAmount()));

        // 2 fits under 3, yet a line is logged: the new maximum is compared with the 7 still
        // stored from the previous call, before 2 takes its place. Swapping that order would
        // change the log.
        bar.SetAmount(3, 2);
        // The capture accumulates, so the line from the first call is expected again in front of
        // the new one.
        Assert.Equal(
            ["Progress Bar Bar got invalid current amount 7 when max amount is == 5", "Progress Bar Bar got invalid max amount 3 when current amount is == 7"],
            cap.Lines);
        Assert.Equal((3, 2), (bar.GetMaxAmount(), bar.GetCurrentAmount()));
    }

    [Fact]
    public void Each_bar_gets_its_own_material_with_alpha_and_slider_at_one()
    {
        using var app = new FrameworkFixture();
        // The two values serve different checks: _Alpha must be overwritten with 1 in the bar's
        // material, while _Tint must be carried over from the shared one.
        var shared = new Material("bar", "Shared").SetFloat("_Alpha", 0.3f).SetFloat("_Tint", 0.5f);
        var template = SceneObject.CreateTemplate("Bar", rect: true);
        var image = template.AddComponent<Image>(i => i.Material = shared);
        template.AddComponent<ProgressBarController>(b => b.BarSprite = image);

        var a = SceneObject.Instantiate(template).GetComponent<ProgressBarController>()!;
        var b = SceneObject.Instantiate(template).GetComponent<ProgressBarController>()!;

        Assert.NotSame(shared, a.BarSprite!.Material);
        Assert.NotSame(a.BarSprite.Material, b.BarSprite!.Material);
        Assert.Equal(1f, a.BarSprite.Material!.GetFloat("_Alpha"));
        Assert.Equal(1f, a.BarSprite.Material.GetFloat("_Slider"));
        Assert.Equal(0.5f, a.BarSprite.Material.GetFloat("_Tint"));
        // The shared material keeps its 0.3, so starting a bar does not alter other users of it.
        Assert.Equal(0.3f, shared.GetFloat("_Alpha"));
    }

    [Fact]
    public void A_floating_message_rises_fades_after_half_its_time_and_is_back_in_its_pool_at_its_end()
    {
        using var app = new FrameworkFixture();
        var canvas = UiLayout.CreateCanvas("WidgetCanvas");
        var location = UiLayout.Anchored(canvas, "MsgLocation", Centre, new Vector2(10, 10), pivot: Centre);
        var template = SceneObject.CreateTemplate("FloatingMsg", rect: true);
        var group = template.AddComponent<CanvasGroup>();
        var text = GenericPopupsBuilder.MakeText(new SceneObject("Text", template, rect: true), null, string.Empty, 40f, Color.Black);
        template.AddComponent<FloatingMsg>(m =>
        {
            m.canvasGroup = group;
            m.TextField = text;
            // Sets the times used below: with 2 seconds in all, the fade starts after 1. The
            // checks fall at 0.95 (still opaque), 1.5 (half faded) and 2.05 (returned).
            m.showTime = 2f;
            m.msgLocation = location;
        });
        // The pool holds a single message, so an IdleCount of 0 means it is out and 1 means it has
        // come back.
        Game.PoolManager!.AddPool(new ObjectPoolData(ObjectPoolName.AFlotingMsg, template, 1), null, null);
        var pool = Game.PoolManager.GetPool(ObjectPoolName.AFlotingMsg)!;

        var msg = Game.PoolManager.Pop<FloatingMsg>(ObjectPoolName.AFlotingMsg)!;
        msg.Show("+1", Color.FromHex("#FF0000"), null);
        Assert.True(msg.Object.ActiveSelf);
        Assert.Same(location, msg.Object.Parent);
        Assert.Equal("+1", msg.TextField!.Content);
        // The text keeps the black of its template even though Show was given #FF0000.
        Assert.Equal(Color.Black, msg.TextField.Color);
        // The message starts at 0.4 of its size and has grown to full size by the next check.
        Assert.Equal(0.4f, msg.Transform.LocalScale.X);

        app.Seconds(0.95);
        Assert.Equal(1f, msg.canvasGroup!.Alpha);
        Assert.Equal(1f, msg.Transform.LocalScale.X, 3);
        Assert.True(msg.Transform.LocalPosition.Y > 100f);

        app.Seconds(0.55);
        Assert.InRange(msg.canvasGroup.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, pool.IdleCount);

        app.Seconds(0.55);
        Assert.Equal(1, pool.IdleCount);
        Assert.False(msg.Object.ActiveSelf);
        // No tween may still be running on a pooled message, or it would go on moving the object
        // when it is next popped.
        Assert.DoesNotContain(msg.Tweens, t => !t.IsDone);
        Assert.Same(pool.Parent, msg.Object.Parent);
    }

    [Fact]
    public void A_targeting_button_lifts_while_dragged_and_can_be_grabbed_again_only_after_it_settled()
    {
        using var app = new FrameworkFixture();
        var canvas = UiLayout.CreateCanvas("WidgetCanvas");
        var o = UiLayout.Anchored(canvas, "DragMe", Centre, new Vector2(200, 200), pivot: Centre);
        var image = UiImages.AddImage(o, null, Color.White, raycast: true);
        var button = o.AddComponent<ATargetingButton>(b =>
        {
            b.YMove = 60f;
            b.myUpRotation = new Vector3(0, 0, 10f);
        });
        var rest = o.Transform.LocalPosition;
        var raw = app.Engine.Runtime.RawInput;
        var start = FrameworkFixture.ScreenCentre(o);

        raw.PointerPosition = start;
        raw.LeftButtonHeld = true;
        // The press gets a frame of its own, and the 40-unit move in the next one turns it into a
        // drag.
        app.Frames();
        raw.PointerPosition = start + new Vector2(40, 0);
        app.Frames();
        // While it is dragged, the image is no raycast target, so the pointer can reach what lies
        // beneath it.
        Assert.False(image.RaycastTarget);
        app.Seconds(0.3);
        Assert.Equal(60f, o.Transform.LocalPosition.Y, 3);
        Assert.Equal(10f, o.Transform.LocalRotation, 3);
        Assert.Equal(1.2f, o.Transform.LocalScale.X, 3);

        // Opened just before the release, so the one line counted below comes from letting go and
        // not from the drag.
        using var cap = Log.Capture();
        raw.LeftButtonHeld = false;
        app.Frames();
        Assert.Single(cap.Lines);
        // Rotation and scale are back in the very frame of the release, while the position takes
        // longer to return.
        Assert.Equal(0f, o.Transform.LocalRotation);
        Assert.Equal(1f, o.Transform.LocalScale.X);
        app.Seconds(0.2);
        // 0.2 seconds after the release the button is still on its way back and refuses a new
        // grab; at 0.4 it rests exactly where it started and accepts one. Grabbing earlier would
        // begin a drag from a position in between.
        Assert.False(button.CanBeGrabbed);
        app.Seconds(0.2);
        Assert.True(button.CanBeGrabbed);
        Assert.Equal(rest, o.Transform.LocalPosition);
    }

    [Fact]
    public void A_targeting_button_without_an_image_says_so()
    {
        using var app = new FrameworkFixture();
        using var cap = Log.Capture();
        // The message is logged as the component is added, so no frame is needed before looking
        // for it.
        new SceneObject("Bare", rect: true).AddComponent<ATargetingButton>();
        Assert.True(cap.Contains("ATargetingButton got null for ClickImage."));
    }
}
