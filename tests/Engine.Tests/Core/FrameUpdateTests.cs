using Engine.Core;

namespace Engine.Tests.Core;

public sealed class FrameUpdateTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Writes each update to a log it is given; can turn its own updates off and on.</summary>
    internal sealed class Ticker : Behaviour
    {
        public List<string> Log = [];

        public string Tag = string.Empty;

        public void Receive(bool on) => ReceivesUpdates = on;

        protected override void Update() => Log.Add(Tag);

        protected override void LateUpdate() => Log.Add(Tag + ".late");
    }

    /// <summary>Turns another ticker off from its own update, before that one's turn in the same frame.</summary>
    internal sealed class Silencer : Behaviour
    {
        public Ticker? Target;

        protected override void Update() => Target?.Receive(false);
    }

    internal sealed class Resting : Behaviour
    {
        public int Woke;

        protected override void Start() => Woke++;
    }

    internal sealed class LateOnly : Behaviour
    {
        public int Late;

        protected override void LateUpdate() => Late++;
    }

    /// <summary>Adds a ticker to the scene from its first update, as a screen builds a part on demand.</summary>
    internal sealed class Spawner : Behaviour
    {
        public Ticker? Spawned;

        public List<string> Log = [];

        protected override void Update()
        {
            Spawned ??= new SceneObject("spawned").AddComponent<Ticker>(t =>
            {
                t.Tag = "new";
                t.Log = Log;
            });
        }
    }

    internal class Hider : Behaviour
    {
        public int Hidden;

        // Hides the lifecycle method rather than overriding it: the frame never calls it.
        protected new void Update() => Hidden++;
    }

    private (Ticker A, Ticker B, Ticker C) Three(List<string> log)
    {
        Ticker Make(string tag) => new SceneObject(tag).AddComponent<Ticker>(t =>
        {
            t.Tag = tag;
            t.Log = log;
        });

        return (Make("a"), Make("b"), Make("c"));
    }

    [Fact]
    public void A_behaviour_that_turns_its_updates_off_is_not_called_and_comes_back_in_its_own_place()
    {
        var log = new List<string>();
        var (_, b, _) = Three(log);
        engine.Frames(1);
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], log);

        b.Receive(false);
        log.Clear();
        engine.Frames(3);
        Assert.Equal(["a", "c", "a.late", "c.late"], log.Take(4));
        Assert.DoesNotContain("b", log);
        Assert.DoesNotContain("b.late", log);

        // Back on, it runs where it always ran: between a and c, not after them.
        b.Receive(true);
        log.Clear();
        engine.Frames(1);
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], log);
        Assert.True(b.ReceivesUpdates);
    }

    [Fact]
    public void Turned_off_earlier_in_a_frame_a_behaviour_is_not_called_later_in_that_frame()
    {
        var log = new List<string>();
        var silencer = new SceneObject("silencer").AddComponent<Silencer>();
        var (a, _, _) = Three(log);
        silencer.Target = a;
        engine.Frames(1);
        Assert.DoesNotContain("a", log);
        Assert.Contains("b", log);
    }

    [Fact]
    public void Only_behaviours_with_an_update_of_their_own_are_called_each_frame()
    {
        var before = engine.Runtime.BehavioursReceivingUpdates;
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("resting " + i).AddComponent<Resting>();
            new SceneObject("hider " + i).AddComponent<Hider>();
        }

        var late = new SceneObject("late").AddComponent<LateOnly>();
        var log = new List<string>();
        var (a, _, _) = Three(log);
        engine.Frames(2);

        // Three tickers and the late-only one; the 2,000 that have no update of their own cost a frame nothing.
        Assert.Equal(before + 4, engine.Runtime.BehavioursReceivingUpdates);
        Assert.Equal(2, late.Late);
        a.Receive(false);
        Assert.Equal(before + 3, engine.Runtime.BehavioursReceivingUpdates);

        // A destroyed one leaves the list too.
        EngineObject.DestroyImmediate(late.Object);
        Assert.Equal(before + 2, engine.Runtime.BehavioursReceivingUpdates);
    }

    [Fact]
    public void Turned_off_and_on_again_before_a_frame_a_behaviour_is_called_once_a_frame_and_those_that_come_back_keep_their_order()
    {
        var log = new List<string>();
        var (a, b, c) = Three(log);
        var d = new SceneObject("d").AddComponent<Ticker>(t =>
        {
            t.Tag = "d";
            t.Log = log;
        });
        engine.Frames(1);

        // Off and on within one frame, twice over: it never left, so it is not called twice.
        b.Receive(false);
        b.Receive(true);
        b.Receive(false);
        b.Receive(true);
        log.Clear();
        engine.Frames(1);
        Assert.Equal(["a", "b", "c", "d", "a.late", "b.late", "c.late", "d.late"], log);

        // Back after a frame away, then off and on once more before the next.
        b.Receive(false);
        engine.Frames(1);
        b.Receive(true);
        b.Receive(false);
        b.Receive(true);
        log.Clear();
        engine.Frames(1);
        Assert.Equal(["a", "b", "c", "d", "a.late", "b.late", "c.late", "d.late"], log);

        // Two that come back in the reverse of their order still run in it.
        a.Receive(false);
        c.Receive(false);
        engine.Frames(1);
        c.Receive(true);
        a.Receive(true);
        log.Clear();
        engine.Frames(1);
        Assert.Equal(["a", "b", "c", "d", "a.late", "b.late", "c.late", "d.late"], log);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_nor_late_update_and_one_added_during_an_update_waits_for_its_start()
    {
        var log = new List<string>();
        var (_, b, _) = Three(log);
        engine.Frames(1);
        b.Enabled = false;
        log.Clear();
        engine.Frames(2);
        Assert.DoesNotContain("b", log);
        Assert.DoesNotContain("b.late", log);

        b.Enabled = true;
        log.Clear();
        engine.Frames(1);
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], log);

        // Made in this frame's update step: its Start comes next frame, before its first update of any kind.
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        engine.Frames(1);
        Assert.NotNull(spawner.Spawned);
        Assert.Empty(spawner.Log);
        engine.Frames(1);
        Assert.Equal(["new", "new.late"], spawner.Log);
    }

    [Fact]
    public void Behaviours_destroyed_together_all_leave_the_update_list()
    {
        var before = engine.Runtime.BehavioursReceivingUpdates;
        var log = new List<string>();
        var (a, b, c) = Three(log);
        engine.Frames(1);
        Assert.Equal(before + 3, engine.Runtime.BehavioursReceivingUpdates);

        EngineObject.DestroyImmediate(a.Object);
        EngineObject.DestroyImmediate(b.Object);
        Assert.Equal(before + 1, engine.Runtime.BehavioursReceivingUpdates);
        log.Clear();
        engine.Frames(1);
        Assert.Equal(["c", "c.late"], log);
    }
}
