/*
 * Tests curve evaluation and the clip player that applies curves and events to a scene. Curves
 * address objects by a path below the player's object, an empty path meaning the object itself,
 * and events call a method by name on a component there. Frames advance 1/60 second, so the
 * expected values follow from frame counts.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// Smooth eases by t * t * (3 - 2t): at 0.25 that is 0.0625 * 2.5 = 0.15625, times 10 gives
    /// 1.5625. Constant keeps the left key's value until the next key, so 0.99 still gives 0.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Linear, 2f, 10f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    public void Curves_interpolate_between_keys_and_hold_outside_them(KeyInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, mode), new Keyframe(1, 10, mode));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_clip_drives_descendants_by_path_fires_events_and_stops_at_its_end()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("Character", rect: true);
        var arm = new SceneObject("Arm", root, rect: true);
        var hand = new SceneObject("Hand", arm, rect: true);
        var receiver = root.AddComponent<Receiver>();
        var player = root.AddComponent<ClipPlayer>();
        var wave = new AnimationClip("Wave", 1f)
            .SetCurve("Arm/Hand", AnimatedProperty.RotationZ, Keyframe.Linear(0, 0), Keyframe.Linear(1, 90))
            .SetCurve("Arm", AnimatedProperty.Active, Keyframe.Step(0, 1), Keyframe.Step(0.5f, 0))
            .AddEvent(0f, nameof(Receiver.Said), "hello")
            .AddEvent(1f, nameof(Receiver.Said), "bye")
            .AddEvent(0.5f, "NobodyListens");
        player.Clips.Add(wave);

        using var cap = Log.Capture();
        Assert.True(player.Play("Wave"));
        // The event at time 0 fires inside Play, before any frame has run.
        Assert.Equal(["hello"], receiver.Words);
        Assert.True(player.IsPlaying("Wave"));

        // 30 frames are 0.5 s, half of the turn to 90. The step key at 0.5 has just switched Arm
        // off, yet its child Hand goes on being driven to the end.
        f.Frames(30);
        Assert.Equal(45f, hand.Transform.LocalRotation, 3);
        Assert.False(arm.ActiveSelf);

        // The 1 s clip still plays after 59 frames and ends exactly on the 60th.
        f.Frames(29);
        Assert.True(player.IsPlaying());
        f.Frames(1);
        Assert.False(player.IsPlaying());
        Assert.Equal(90f, hand.Transform.LocalRotation);
        Assert.Equal(["hello", "bye"], receiver.Words);
        Assert.Equal(1, cap.Count("Animation event NobodyListens of clip Wave has no receiver on Character."));

        player.Play("Wave");
        f.Frames(60);
        // The second pass meets the same unheard event, but the message is logged only once.
        Assert.Equal(1, cap.Count("NobodyListens"));
        Assert.False(player.Play("Missing"));
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_pass()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("Blinker");
        var receiver = root.AddComponent<Receiver>();
        var player = root.AddComponent<ClipPlayer>();
        player.Play(new AnimationClip("Blink", 0.25f, loop: true)
            .SetCurve("", AnimatedProperty.ScaleX, Keyframe.Smooth(0, 1), Keyframe.Smooth(0.125f, 2), Keyframe.Smooth(0.25f, 1))
            .AddEvent(0.1f, nameof(Receiver.Said), "blink"));

        // 60 frames are 1 s, four passes of 0.25 s, so the event at 0.1 s fires four times. The
        // last pass ends where the curve is back at 1.
        f.Frames(60);

        Assert.Equal(4, receiver.Words.Count);
        Assert.True(player.IsPlaying("Blink"));
        Assert.Equal(new Vector3(1, 1, 1), root.Transform.LocalScale);
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Words { get; } = [];

        public void Said(string word) => Words.Add(word);
    }
}
