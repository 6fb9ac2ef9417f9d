/*
 * Compares movement under the runtime's reduced-motion switch with the normal kind, for clips,
 * animators and tweens. Each test sets the switch on its own runtime before anything starts to
 * move, then runs a counted number of 1/60 second frames. The counts are picked so that normal
 * playback would still be under way, or a delay not yet over, at the moment of the check. Receiver
 * and Panel record event calls, which shows that skipped movement still reports its end once.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Animation;

/// <summary>
/// Reduced motion: a clip played once is at its end as it starts, tweens and animator transitions reach
/// theirs in the next frame, with their end events and callbacks; looping clips and endless tweens hold still; a delay
/// or a wait keeps its time. With it off the same movements take their time.
/// </summary>
public class ReducedMotionTests
{
    /// <summary>
    /// Normal playback covers 90 * 1/60 = 1.5 degrees in one frame and has fired only the event at
    /// 0. Reduced, the clip is at 90 and both events have fired.
    /// </summary>
    [Theory]
    [InlineData(true, 90f, 2)]
    [InlineData(false, 1.5f, 1)]
    public void A_clip_played_once_is_at_its_end_at_once_with_its_end_event(bool reduced, float rotation, int words)
    {
        using var f = new EngineFixture();
        Motion.Of(f.Runtime).Reduced = reduced;
        var root = new SceneObject("Character", rect: true);
        var receiver = root.AddComponent<Receiver>();
        var player = root.AddComponent<ClipPlayer>();
        var wave = new AnimationClip("Wave", 1f)
            .SetCurve(string.Empty, AnimatedProperty.RotationZ, Keyframe.Linear(0, 0), Keyframe.Linear(1, 90))
            .AddEvent(0f, nameof(Receiver.Said), "hello")
            .AddEvent(1f, nameof(Receiver.Said), "bye");

        player.Play(wave);
        // Checked before any frame runs: with reduced motion Play itself must set the end pose,
        // and without it must not.
        Assert.Equal(reduced, root.Transform.LocalRotation == 90f);
        f.Frames(1);

        Assert.Equal(rotation, root.Transform.LocalRotation, 3);
        Assert.Equal(words, receiver.Words.Count);
        Assert.Equal(!reduced, player.IsPlaying());
    }

    [Fact]
    public void A_looping_clip_holds_its_first_pose()
    {
        using var f = new EngineFixture();
        Motion.Of(f.Runtime).Reduced = true;
        var root = new SceneObject("Hint", rect: true);
        var player = root.AddComponent<ClipPlayer>();
        var breathe = new AnimationClip("Breathe", 1f) { Loop = true }
            .SetCurve(string.Empty, AnimatedProperty.ScaleX, Keyframe.Linear(0, 1), Keyframe.Linear(0.5f, 1.2f), Keyframe.Linear(1, 1));

        player.Play(breathe);
        // 20 frames are a third of a second, where normal playback would have the scale at about
        // 1.13, so a value of 1 shows that the clip holds.
        f.Frames(20);

        Assert.Equal(1f, root.Transform.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_animator_transition_and_the_state_it_leads_to_end_at_once(bool reduced)
    {
        using var f = new EngineFixture();
        Motion.Of(f.Runtime).Reduced = reduced;
        var obj = new SceneObject("Book", rect: true);
        var panel = obj.AddComponent<Panel>();
        var closed = new AnimationClip("Closed", 0.1f).SetCurve(string.Empty, AnimatedProperty.ScaleY, Keyframe.Linear(0, 0));
        var show = new AnimationClip("Show", 0.5f)
            .SetCurve(string.Empty, AnimatedProperty.ScaleY, Keyframe.Linear(0, 0), Keyframe.Linear(0.5f, 1))
            .AddEvent(0.5f, nameof(Panel.OnShown));
        var controller = new AnimatorController("Panel");
        controller.AddState("Closed", closed);
        controller.AddState("Show", show);
        controller.AddAnyStateTransition("Show", 0.1f, "Show");
        var animator = obj.AddComponent<Animator>(a => a.Controller = controller);
        // Lets the animator settle in Closed, at scale 0, before the trigger is set.
        f.Frames(2);

        animator.SetTrigger("Show");
        f.Frames(1);

        // Normally one frame only begins the 0.1 s blend, so the end event hasn't fired. Reduced,
        // the blend and the 0.5 s clip are both over within that same frame.
        Assert.Equal(reduced ? 1 : 0, panel.Shown);
        Assert.Equal(reduced, obj.Transform.LocalScale.Y > 0.999f);
        // One second is enough for normal playback to finish too. In the reduced case it also
        // shows that the event doesn't fire again.
        f.Frames(60);
        Assert.Equal(1, panel.Shown);
    }

    [Fact]
    public void A_tween_waits_out_its_delay_then_lands_at_its_end_and_completes()
    {
        using var f = new EngineFixture();
        Motion.Of(f.Runtime).Reduced = true;
        var value = 0f;
        var completed = 0;
        Tween.To(() => value, v => value = v, 8f, 2f).SetDelay(0.25f).OnComplete(() => completed++);

        // The delay of 0.25 s is 15 frames, so after 14 nothing may have changed. Two more frames
        // pass the delay, and the value lands on 8 without spending the 2 s duration.
        f.Frames(14);
        Assert.Equal(0f, value);
        Assert.Equal(0, completed);

        f.Frames(2);
        Assert.Equal(8f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_endless_tween_holds_its_start_and_a_wait_keeps_its_time()
    {
        using var f = new EngineFixture();
        Motion.Of(f.Runtime).Reduced = true;
        var value = 1f;
        // A loop count of -1 never ends, so there is no final value to jump to and the tween stays
        // at its start.
        Tween.To(() => value, v => value = v, 1.5f, 0.6f).SetLoops(-1, LoopType.Yoyo);
        var waited = 0;
        Tween.Delay(0.5f, () => waited++);

        // 20 frames are 0.33 s, short of the 0.5 s wait; the 15 below bring it to 0.58 s, so the
        // callback has run once.
        f.Frames(20);
        Assert.Equal(1f, value);
        Assert.Equal(0, waited);

        f.Frames(15);
        Assert.Equal(1f, value);
        Assert.Equal(1, waited);
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Words { get; } = [];

        public void Said(string word) => Words.Add(word);
    }

    private sealed class Panel : Behaviour
    {
        /// <summary>
        /// A count rather than a flag, so that a repeated end event is caught.
        /// </summary>
        public int Shown { get; private set; }

        public void OnShown() => Shown++;
    }
}
