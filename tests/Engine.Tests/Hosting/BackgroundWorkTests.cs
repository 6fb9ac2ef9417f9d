using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Background work starts through the host's seam and its results come back at one point of the frame.</summary>
public class BackgroundWorkTests
{
    [Fact]
    public void A_posted_result_runs_after_the_input_poll_and_before_updates_and_one_posted_during_a_frame_waits_for_the_next()
    {
        using var engine = new EngineFixture();
        var order = new List<string>();
        var probe = new SceneObject("Probe").AddComponent<Recorder>(r => r.Order = order);
        engine.Frames(1);
        order.Clear();

        engine.Runtime.Work.Post(() => order.Add("result " + engine.Runtime.Time.FrameCount));
        probe.PostInUpdate = () => engine.Runtime.Work.Post(() => order.Add("late result " + engine.Runtime.Time.FrameCount));
        engine.Frames(2);

        var frame = engine.Runtime.Time.FrameCount - 1;
        Assert.Equal([$"result {frame}", $"update {frame}", $"late result {frame + 1}", $"update {frame + 1}"], order);
    }

    [Fact]
    public void On_demand_work_is_held_until_started_and_counts_as_pending_meanwhile()
    {
        var work = new BackgroundWork(BackgroundWorkMode.OnDemand);
        var ran = false;
        var task = work.Run(() => ran = true);

        Assert.False(ran);
        Assert.Equal(1, work.Pending);
        Assert.False(work.WaitForChange(work.Version, TimeSpan.FromMinutes(1)));

        var seen = work.Version;
        Assert.Equal(1, work.RunHeld());
        Assert.True(ran);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, work.Pending);
        Assert.True(work.WaitForChange(seen, TimeSpan.Zero));
    }

    [Fact]
    public void Inline_work_runs_on_the_thread_that_starts_it_and_a_fault_reaches_its_task_not_the_caller()
    {
        var work = new BackgroundWork(BackgroundWorkMode.Inline);
        var thread = -1;
        var done = work.Run(() => thread = Environment.CurrentManagedThreadId);
        var failed = work.Run(() => throw new InvalidOperationException("broken"));

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal("broken", Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException).Message);
        Assert.Equal(0, work.Pending);
    }

    [Fact]
    public void A_failing_result_is_logged_and_the_results_after_it_still_run()
    {
        using var engine = new EngineFixture();
        using var log = Diagnostics.Log.Capture();
        var ran = false;
        engine.Runtime.Work.Post(() => throw new InvalidOperationException("bad result"));
        engine.Runtime.Work.Post(() => ran = true);
        engine.Frames(1);

        Assert.True(ran);
        Assert.Contains(log.Lines, l => l.StartsWith("A background result failed", StringComparison.Ordinal) && l.Contains("bad result", StringComparison.Ordinal));
    }

    [Fact]
    public void Waiting_on_the_work_runs_none_of_its_results()
    {
        var work = new BackgroundWork();
        var ran = false;
        work.Run(() => work.Post(() => ran = true));

        Assert.True(work.WaitUntil(() => work.Pending == 0));
        Assert.False(ran);
        Assert.Equal(1, work.QueuedResults);

        Assert.True(work.RunResultsUntil(() => ran));
        Assert.Equal(0, work.QueuedResults);
    }

    [Fact]
    public void Outside_a_runtime_a_result_runs_at_once_on_the_thread_that_posts_it()
    {
        Assert.False(Runtime.HasCurrent);
        var thread = -1;

        BackgroundWork.Current.Post(() => thread = Environment.CurrentManagedThreadId);

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(0, BackgroundWork.Current.QueuedResults);
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Order { get; set; } = [];

        public Action? PostInUpdate { get; set; }

        protected override void Update()
        {
            Order.Add("update " + Runtime.Current.Time.FrameCount);
            var post = PostInUpdate;
            PostInUpdate = null;
            post?.Invoke();
        }
    }
}
