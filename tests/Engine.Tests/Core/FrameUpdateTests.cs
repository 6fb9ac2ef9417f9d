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
}
