/*
 * Checks timers, layer scales and the graphics scaler by stepping the engine and comparing what
 * has fired or moved with the scaled time that has passed. The constructor sets a 0.1 s frame, so
 * ten frames are one second on a layer at scale 1. Tests start timers through the static
 * Game.TimerManager, change speeds through Game.TimeScale, and see an effect only after Frames has
 * run. The fixture is built before each test and disposed after it.
 */
using ComicReader.Core;
using Engine.Core;
using Engine.World;

namespace ComicReader.Tests.Core;

/// <summary>Timers and effects advanced by the time layers that the Game object raises every frame.</summary>
public sealed class TimeLayerTests : IDisposable
{
    private readonly CoreFixture f = new();

    public TimeLayerTests() => f.Engine.Host.FrameStep = 0.1;

    public void Dispose() => f.Dispose();

    private static TimerManager Timers => Game.TimerManager!;

    private sealed class Counter
    {
        public int Calls;

        public void Tick() => Calls++;
    }

    [Fact]
    public void A_negative_time_makes_a_timer_that_fires_on_the_next_frame()
    {
        var counter = new Counter();
        // The negative time is clamped, so the time left reads 0 and not -3. Starting a timer that
        // is already due does not call back; the firing waits for the next frame's update.
        var timer = Timers.Start(-3f, counter.Tick, TimeScaleLayer.Common);
        Assert.Equal(0f, timer.GetTimeLeft());
        Assert.Equal(0, counter.Calls);

        f.Engine.Frames(1);

        Assert.Equal(1, counter.Calls);
        Assert.False(timer.IsWorking);
        Assert.DoesNotContain(timer, Timers.ActiveTimers);
    }

    [Fact]
    public void At_scale_half_a_one_second_timer_fires_after_about_two_seconds_and_leaves_the_manager_in_that_update()
    {
        Game.TimeScale!.SetScale(TimeScaleLayer.Common, 0.5f, 0f);
        var firedAtFrame = -1;
        TimerManager.Timer? timer = null;
        var frames = 0;
        timer = Timers.Start(1f, () => firedAtFrame = frames, TimeScaleLayer.Common);

        // Each 0.1 s frame adds 0.05 s at half scale, so one second takes 20 frames; 21 allows for
        // float rounding. The limit of 40 ends the loop if the timer does not fire.
        while (firedAtFrame < 0 && frames < 40)
        {
            frames++;
            f.Engine.Frames(1);
            if (firedAtFrame < 0)
            {
                Assert.Contains(timer, Timers.ActiveTimers);
            }
        }

        Assert.InRange(firedAtFrame, 20, 21);
        Assert.DoesNotContain(timer, Timers.ActiveTimers);
    }

    [Fact]
    public void A_repeating_timer_fires_once_per_period_and_a_long_frame_is_caught_up_one_firing_a_frame()
    {
        var counter = new Counter();
        var timer = Timers.Start(1f, counter.Tick, TimeScaleLayer.Common).SetRepeated(true);
        // 35 frames are 3.5 s: three firings, with the remaining half second carried into the
        // fourth period.
        f.Engine.Frames(35);
        Assert.Equal(3, counter.Calls);
        Assert.Equal(0.5f, timer.GetTimeLeft(), 3);

        // A 0.3 s frame is three periods of a 0.1 s timer: it fires once, the next short frames catch up.
        var fast = new Counter();
        Timers.Start(0.1f, fast.Tick, TimeScaleLayer.Enemy).SetRepeated(true);
        f.Engine.Host.FrameStep = 0.3;
        f.Engine.Frames(1);
        Assert.Equal(1, fast.Calls);
        // The long frame left 0.2 s unspent. Two tiny frames use that up with one firing each, and
        // five more add only 0.005 s, far short of another 0.1 s period.
        f.Engine.Host.FrameStep = 0.001;
        f.Engine.Frames(1);
        Assert.Equal(2, fast.Calls);
        f.Engine.Frames(1);
        Assert.Equal(3, fast.Calls);
        f.Engine.Frames(5);
        Assert.Equal(3, fast.Calls);
    }

    [Fact]
    public void A_paused_timer_accumulates_nothing_and_complete_only_moves_it_to_its_due_time()
    {
        var counter = new Counter();
        var timer = Timers.Start(1f, counter.Tick, TimeScaleLayer.Common);
        f.Engine.Frames(3);
        Timers.Pause(timer);
        f.Engine.Frames(20);
        Assert.Equal(0.7f, timer.GetTimeLeft(), 3);

        // Before the pause 0.3 s had passed, and the 2 s spent paused did not count. Complete
        // brings the time left to 0 but leaves the call to an update, which skips the timer until
        // it is resumed.
        timer.Complete();
        Assert.Equal(0, counter.Calls);
        Assert.Equal(0f, timer.GetTimeLeft());
        f.Engine.Frames(3);
        Assert.Equal(0, counter.Calls);
        Assert.True(timer.IsWorking);

        Timers.Resume(timer);
        f.Engine.Frames(1);
        Assert.Equal(1, counter.Calls);
        Assert.False(timer.IsWorking);
    }

    [Fact]
    public void Stopping_by_callback_stops_that_callback_on_every_layer_and_a_callback_can_stop_a_later_timer_of_its_frame()
    {
        var shared = new Counter();
        var other = new Counter();
        Timers.Start(0.5f, shared.Tick, TimeScaleLayer.Common);
        Timers.Start(0.5f, shared.Tick, TimeScaleLayer.Enemy);
        Timers.Start(0.5f, shared.Tick, TimeScaleLayer.Unscaled).SetRepeated(true);
        Timers.Start(0.5f, other.Tick, TimeScaleLayer.Enemy);

        // Each use of shared.Tick makes a new delegate, and delegates compare equal by target and
        // method. Stop therefore finds all three timers, while other.Tick has the same method on
        // another target and still fires.
        Timers.Stop(shared.Tick);
        f.Engine.Frames(10);

        Assert.Equal(0, shared.Calls);
        Assert.Equal(1, other.Calls);
        Assert.Empty(Timers.ActiveTimers);

        // Both are due in the same frame; the first stops the second before its turn in the snapshot.
        var second = new Counter();
        TimerManager.Timer? victim = null;
        // The lambda captures the variable, not its value, so it sees the timer assigned on the
        // next line. The stopping timer must be started first to have its turn first.
        Timers.Start(0.2f, () => Timers.Stop(victim), TimeScaleLayer.Common);
        victim = Timers.Start(0.2f, second.Tick, TimeScaleLayer.Common);
        f.Engine.Frames(5);
        Assert.Equal(0, second.Calls);
        Assert.Empty(Timers.ActiveTimers);
    }

    [Fact]
    public void Scale_zero_freezes_a_layer_at_once_and_an_eased_scale_brings_it_back_over_its_time()
    {
        // A timer without a callback serves here as a gauge of the layer's time. Two frames take
        // 0.2 s, and the ten at scale 0 take nothing.
        var timer = Timers.Start(1f, null, TimeScaleLayer.Common);
        f.Engine.Frames(2);
        Game.TimeScale!.SetScale(TimeScaleLayer.Common, 0f, 0f);
        f.Engine.Frames(10);
        Assert.Equal(0.8f, timer.GetTimeLeft(), 3);

        // The easing cannot run on the frozen layer's own time, or it would not leave 0. Ten
        // frames are half of its 2 s, and the next ten bring the scale to exactly 1.
        Game.TimeScale.SetScale(TimeScaleLayer.Common, 1f, 2f);
        f.Engine.Frames(10);
        var halfway = Game.TimeScale.GetScale(TimeScaleLayer.Common);
        Assert.InRange(halfway, 0.5f, 0.9f);
        Assert.InRange(timer.GetTimeLeft(), 0.01f, 0.79f);
        f.Engine.Frames(10);
        Assert.Equal(1f, Game.TimeScale.GetScale(TimeScaleLayer.Common));
        Assert.Equal(1f, Game.TimeScale.GetScale(TimeScaleLayer.Unscaled));
    }

    [Fact]
    public void The_time_scaler_advances_each_particle_system_once_by_its_layer_and_stretches_trails_as_the_layer_slows()
    {
        var effect = new SceneObject("Effect");
        var smoke = effect.AddComponent<ParticleSystem>();
        var sparks = new SceneObject("Sparks", effect).AddComponent<ParticleSystem>();
        var trail = new SceneObject("Tail", effect).AddComponent<TrailRenderer>(t => t.Time = 0.5f);
        var scaler = effect.AddComponent<GraphicsTimeScaler>(s => s.Layer = TimeScaleLayer.Enemy);
        Assert.Equal(new[] { smoke, sparks }, scaler.Particles);
        Assert.Empty(scaler.Skeletons);

        Game.TimeScale!.SetScale(TimeScaleLayer.Enemy, 0.5f, 0f);
        f.Engine.Frames(10);
        // Ten frames at half scale give 0.5 s. The child system would show 1 s if it were advanced
        // both by its parent and by itself.
        Assert.Equal(0.5f, smoke.Time, 3);
        Assert.Equal(0.5f, sparks.Time, 3);
        // The three expected trail times fit a factor of 100 - 99 × scale on the initial 0.5 s:
        // 50.5 at half scale, 100 at zero and 1 at full scale. The last step shows that the factor
        // is applied to the initial time, not to the stretched one.
        Assert.Equal(0.5f * (100f - 49.5f), trail.Time, 3);

        Game.TimeScale.SetScale(TimeScaleLayer.Enemy, 0f, 0f);
        f.Engine.Frames(5);
        Assert.Equal(0.5f, smoke.Time, 3);
        Assert.Equal(50f, trail.Time, 3);

        Game.TimeScale.SetScale(TimeScaleLayer.Enemy, 1f, 0f);
        f.Engine.Frames(1);
        Assert.Equal(0.5f, trail.Time, 3);
        Assert.Equal(0.6f, sparks.Time, 3);
    }
}
