/*
 * Steps an engine fixture frame by frame and checks the values, end states and callbacks of tweens
 * and sequences. The expected times show 60 frames to a second, so a duration times 60 gives the
 * frame in which a tween should end: 0.5 seconds is 30 frames. Many tests stop one frame early or
 * run well past the end, to catch a finish that comes too soon or happens twice. Each test creates
 * the fixture before its objects and tweens, which are made without being handed a runtime.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.OutElastic)]
    public void A_move_lands_exactly_on_its_end_in_the_frame_of_its_end_time(Ease ease)
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("mover");
        // Start and end are not exact in binary, so interpolating from one to the other can miss
        // the end by a rounding error. The exact comparison below passes only if the final
        // position equals the end bit for bit.
        obj.Transform.LocalPosition = new Vector3(3.3f, 7.7f, 0);
        var completedAt = -1.0;
        var completions = 0;
        var end = new Vector3(101.37f, -42.11f, 0);
        var tween = obj.Transform.DoMove(end, 0.5f).SetEase(ease).OnComplete(() =>
        {
            completions++;
            completedAt = Time.Now;
        });

        // 29 frames are about 0.483 seconds, one frame short of the end.
        f.Frames(29);
        Assert.False(tween.IsDone);
        Assert.NotEqual(end, obj.Transform.Position);

        f.Frames(1);
        Assert.True(tween.IsComplete);
        Assert.Equal(end, obj.Transform.Position);
        Assert.Equal(0.5, completedAt, 4);

        // Running on shows that a finished tween neither completes again nor moves the object.
        f.Frames(10);
        Assert.Equal(1, completions);
        Assert.Equal(end, obj.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_stops_a_tween_where_it_is_or_completes_it(bool complete)
    {
        using var f = new EngineFixture();
        var value = 0f;
        var completed = 0;
        var killed = 0;
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);

        f.Frames(30);
        var midway = value;
        // Linear from 0 to 10 over 60 frames gives 5 at frame 30; the range leaves room for
        // rounding.
        Assert.InRange(midway, 4.9f, 5.1f);

        tween.Kill(complete);
        Assert.True(tween.IsDone);
        // Completing jumps to the end value and calls OnComplete, while a plain kill leaves the
        // value where it was. OnKill is called once in both cases.
        Assert.Equal(complete ? 10f : midway, value);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);

        // These frames go past the original end time, so a tween that was still running would
        // change the value.
        f.Frames(60);
        Assert.Equal(complete ? 10f : midway, value);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Kill_target_ends_every_tween_of_a_target_only()
    {
        using var f = new EngineFixture();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var moveA = a.Transform.DoMoveX(50, 1f);
        var scaleA = a.Transform.DoScale(2f, 1f);
        var moveB = b.Transform.DoMoveX(50, 1f);
        f.Frames(10);

        // The target is the transform the tweens act on, not the scene object. The result counts
        // the tweens ended: the move and the scale of a, but not the move of b.
        var killed = TweenManager.Of(f.Runtime).KillTarget(a.Transform, complete: true);

        Assert.Equal(2, killed);
        Assert.True(moveA.IsComplete && scaleA.IsComplete);
        Assert.Equal(50f, a.Transform.Position.X);
        Assert.Equal(new Vector3(2f), a.Transform.LocalScale);
        Assert.True(moveB.IsPlaying);
    }

    [Fact]
    public void A_new_tween_on_the_same_property_replaces_the_old_while_other_properties_run_on()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("o");
        var firstX = obj.Transform.DoMoveX(100, 1f);
        var y = obj.Transform.DoMoveY(30, 1f);
        f.Frames(20);

        var secondX = obj.Transform.DoMoveX(-10, 0.5f);
        Assert.True(firstX.IsKilled);
        Assert.False(firstX.IsComplete);

        // By now 80 frames have run, enough for y (60) and for secondX (30 from its start). Had
        // firstX kept running, it would have left X at 100.
        f.Frames(60);
        Assert.True(secondX.IsComplete && y.IsComplete);
        Assert.Equal(-10f, obj.Transform.Position.X);
        Assert.Equal(30f, obj.Transform.Position.Y);

        // A whole move claims both axes.
        var x = obj.Transform.DoMoveX(5, 1f);
        var whole = obj.Transform.DoMove(Vector3.Zero, 1f);
        Assert.True(x.IsKilled);
        Assert.True(whole.IsPlaying);
    }

    [Fact]
    public void A_sequence_runs_its_delay_callback_and_tweens_in_timeline_order()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("o");
        var log = new List<string>();
        // The timeline: X moves from 0 to 0.5 with the scale joined from 0 to 0.25, the interval
        // lasts until 0.75, the callback comes there, and Y moves from 0.75 to 1. Join starts
        // beside the previous tween and so adds nothing to the duration.
        var seq = new Sequence()
            .Append(obj.Transform.DoMoveX(10, 0.5f).SetEase(Ease.Linear))
            .Join(obj.Transform.DoScale(2f, 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"callback {Time.Now:0.000} x={obj.Transform.Position.X}"))
            .Append(obj.Transform.DoMoveY(5, 0.25f))
            .OnComplete(() => log.Add($"complete {Time.Now:0.000} y={obj.Transform.Position.Y}"));

        Assert.Equal(1f, seq.Duration, 5);
        // Frame 44 is at about 0.733 seconds, just before the callback, and the scale was done by
        // frame 15. The next frame reaches 0.75.
        f.Frames(44);
        Assert.Empty(log);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);

        f.Frames(1);
        Assert.Equal(["callback 0.750 x=10"], log);

        f.Frames(15);
        Assert.Equal(["callback 0.750 x=10", "complete 1.000 y=5"], log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_delay_calls_back_once_and_a_killed_sequence_calls_nothing()
    {
        using var f = new EngineFixture();
        var calls = new List<double>();
        Tween.Delay(0.3f, () => calls.Add(Time.Now));
        var fired = false;
        var seq = new Sequence().AppendInterval(0.5f).AppendCallback(() => fired = true);

        // The delay ends at frame 18, and at frame 20 the sequence is still short of its callback
        // at frame 30.
        f.Frames(20);
        Assert.Single(calls);
        Assert.Equal(0.3, calls[0], 4);

        seq.Kill();
        // This brings the total to 60 frames, past the time at which the killed sequence would
        // have called back.
        f.Frames(40);
        Assert.False(fired);
        Assert.Single(calls);
    }

    [Fact]
    public void Completing_a_sequence_runs_the_rest_of_its_timeline_at_once()
    {
        using var f = new EngineFixture();
        var value = 0f;
        var fired = 0;
        var seq = new Sequence()
            .Append(Tween.To(() => value, v => value = v, 4f, 1f))
            .AppendCallback(() => fired++);
        f.Frames(5);

        // Only 5 of 60 frames have run, so completing must both take the tween to its end and make
        // the callback that lies after it.
        seq.Kill(complete: true);

        Assert.Equal(4f, value);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_stopped()
    {
        using var f = new EngineFixture();
        // With the scale at 0 game time stands still, so of the two tweens only the one set to
        // unscaled time can move.
        f.Runtime.Time.TimeScale = 0f;
        var scaled = 0f;
        var unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.5f);
        var real = Tween.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUpdate(unscaledTime: true);

        f.Frames(30);

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.True(real.IsComplete);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_waypoints_and_ends_on_the_last()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("o");
        var points = new[] { new Vector3(100, 100, 0), new Vector3(200, 0, 0) };
        var path = obj.Transform.DoPath(points, 1f, PathType.CatmullRom, 10).SetEase(Ease.Linear);
        f.Frames(1);

        // Two segments of 10 steps plus the starting point make 21 samples. Sample 10 therefore
        // closes the first segment and has to be the first waypoint exactly.
        Assert.Equal(21, path.Samples.Count);
        Assert.Equal(points[0], path.Samples[10]);
        Assert.True(path.Samples.Max(p => p.Y) > 100f - 1e-3f);

        f.Frames(59);
        Assert.Equal(points[1], obj.Transform.Position);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_die_quietly()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("o");
        var completed = false;
        var tween = obj.Transform.DoMoveX(10, 1f).OnComplete(() => completed = true);
        f.Frames(5);

        EngineObject.DestroyImmediate(obj);
        // The tween had 55 frames left, so these two cannot finish it; it must end as killed,
        // without its completion callback.
        f.Frames(2);

        Assert.True(tween.IsKilled);
        Assert.False(completed);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_after_it_completes()
    {
        using var f = new EngineFixture();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        f.Frames(1);
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 0.25f);
        waiter.StartRoutine(waiter.WaitFor(tween));

        f.Frames(15);
        Assert.True(tween.IsComplete);
        Assert.Equal(-1, waiter.ResumedAtFrame);

        // Routines run before tweens in a frame, so the wait ends in the next frame's routine step.
        f.Frames(1);
        // One frame before the routine started, 15 for the tween's 0.25 seconds and one more for
        // the routine to resume: 1 + 15 + 1 = 17.
        Assert.Equal(17, waiter.ResumedAtFrame);
        Assert.Equal(1f, waiter.ValueSeen);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the routine resumes, which lets the test tell "still waiting" from any
        /// real frame number.
        /// </summary>
        public int ResumedAtFrame { get; private set; } = -1;

        public float ValueSeen { get; private set; }

        public IEnumerator<Routines.Wait> WaitFor(PropertyTween<float> tween)
        {
            yield return Routines.Wait.For(tween);
            ResumedAtFrame = Time.FrameCount;
            ValueSeen = tween.End;
        }
    }

    [Fact]
    public void Yoyo_loops_end_on_the_start_after_an_even_number_of_passes()
    {
        using var f = new EngineFixture();
        var value = 2f;
        // The count is of passes, not of extra repeats: 2 to 8 in 15 frames, then 8 back to 2 in
        // another 15. Completion therefore leaves the start value, not the end value given here.
        var tween = Tween.To(() => value, v => value = v, 8f, 0.25f).SetLoops(2, LoopType.Yoyo);
        f.Frames(15);
        Assert.True(value > 2f);
        f.Frames(15);
        Assert.True(tween.IsComplete);
        Assert.Equal(2f, value);
    }
}
