/*
 * Tests the animator with a small panel controller: Closed, an opening clip Show, then Open. One
 * test follows the triggered route frame by frame through blend, clip and end event; the other
 * disables and re-enables the object and takes the direct route to Open. Frame counts rest on the
 * fixture's step of 1/60 second. A Panel component counts the clip's event calls.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private static AnimatorController PanelController()
    {
        // Closed is added first and is the state the animator starts in and rewinds to.
        var closed = new AnimationClip("Closed", 0.1f).SetCurve("", AnimatedProperty.ScaleY, Keyframe.Linear(0, 0));
        var show = new AnimationClip("Show", 0.5f)
            .SetCurve("", AnimatedProperty.ScaleY, Keyframe.Linear(0, 0), Keyframe.Linear(0.5f, 1))
            .AddEvent(0.5f, nameof(Panel.OnShown));
        var open = new AnimationClip("Open", 0.1f).SetCurve("", AnimatedProperty.ScaleY, Keyframe.Linear(0, 1));
        var controller = new AnimatorController("Panel");
        controller.AddState("Closed", closed);
        controller.AddState("Show", show);
        controller.AddState("Open", open);
        controller.AddAnyStateTransition("Show", 0.1f, "Show");
        controller.AddAnyStateTransition("Open", 0f, "ForceShow");
        // No trigger is named: the transition is taken once Show reaches normalized time 1, the
        // end of its 0.5 s clip.
        controller.AddTransition("Show", "Open", 0f).WithExitTime(1f);
        return controller;
    }

    private static (Animator Animator, Panel Panel) NewPanel()
    {
        var obj = new SceneObject("Book", rect: true);
        var panel = obj.AddComponent<Panel>();
        var animator = obj.AddComponent<Animator>(a => a.Controller = PanelController());
        return (animator, panel);
    }

    [Fact]
    public void A_trigger_passes_through_a_transition_and_fires_the_clip_end_event_once()
    {
        using var f = new EngineFixture();
        var (animator, panel) = NewPanel();
        f.Frames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));

        animator.SetTrigger("Show");
        f.Frames(1);
        Assert.True(animator.IsInTransition(0));
        // Starting the transition uses up the trigger, so it can't start Show a second time.
        Assert.False(animator.IsTriggerSet("Show"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Show"));

        // The blend lasts 0.1 s, or 6 frames. The clip's event at 0.5 s is still ahead, so Shown
        // is 0.
        f.Frames(6);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        Assert.Equal(0, panel.Shown);

        f.Until(() => panel.Shown > 0, 60);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        // A further second in Open shows that the end event isn't repeated.
        f.Frames(60);

        Assert.Equal(1, panel.Shown);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.Equal(1f, animator.Transform.LocalScale.Y);
    }

    [Fact]
    public void Disabling_rewinds_to_the_default_state_and_a_trigger_set_on_enabling_jumps_without_a_transition()
    {
        using var f = new EngineFixture();
        var (animator, panel) = NewPanel();
        animator.SetTrigger("Show");
        f.Frames(60);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));

        animator.Object.SetActive(false);
        // The trigger is set while the object is inactive and must survive enabling, which by
        // itself only rewinds to Closed. The next frame then takes the zero-length transition.
        animator.SetTrigger("ForceShow");
        animator.Object.SetActive(true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        f.Frames(1);

        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.Equal(1f, animator.Transform.LocalScale.Y);
        // Still 1 from the first pass: jumping straight to Open skips Show and its event.
        Assert.Equal(1, panel.Shown);
    }

    private sealed class Panel : Behaviour
    {
        public int Shown { get; private set; }

        public void OnShown() => Shown++;
    }
}
