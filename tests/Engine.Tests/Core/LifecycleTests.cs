using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = [];

        public string Tag = string.Empty;

        protected override void Awake() => Events.Add($"{Tag}.Awake");

        protected override void OnEnable() => Events.Add($"{Tag}.OnEnable");

        protected override void Start() => Events.Add($"{Tag}.Start");

        protected override void Update() => Events.Add($"{Tag}.Update");

        protected override void LateUpdate() => Events.Add($"{Tag}.LateUpdate");

        protected override void OnDisable() => Events.Add($"{Tag}.OnDisable");

        protected override void OnDestroy() => Events.Add($"{Tag}.OnDestroy");
    }

    private static SceneObject BuildTree()
    {
        var template = SceneObject.CreateTemplate("Root");
        template.AddComponent<Recorder>(r => r.Tag = "root");
        var a = new SceneObject("A", template);
        a.AddComponent<Recorder>(r => r.Tag = "a");
        var a1 = new SceneObject("A1", a);
        a1.AddComponent<Recorder>(r => r.Tag = "a1");
        var b = new SceneObject("B", template);
        b.AddComponent<Recorder>(r => r.Tag = "b");
        return template;
    }

    [Fact]
    public void Instantiate_wakes_in_pre_order_before_returning_and_starts_before_first_update()
    {
        Recorder.Events.Clear();
        var template = BuildTree();
        Assert.Empty(Recorder.Events); // templates never wake

        var clone = SceneObject.Instantiate(template);
        Assert.Equal(
            ["root.Awake", "root.OnEnable", "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable"],
            Recorder.Events);

        Recorder.Events.Clear();
        engine.Frames(1);
        Assert.Equal(["root.Start", "a.Start", "a1.Start", "b.Start"], Recorder.Events.Take(4));
        Assert.Equal("root.Update", Recorder.Events[4]);
        Assert.Contains("b.LateUpdate", Recorder.Events);
        Assert.True(Recorder.Events.IndexOf("b.Update") < Recorder.Events.IndexOf("root.LateUpdate"));
        Assert.NotNull(clone);
    }

    [Fact]
    public void Deactivation_disables_and_stops_routines_destroy_is_deferred_to_end_of_frame()
    {
        Recorder.Events.Clear();
        var clone = SceneObject.Instantiate(BuildTree());
        engine.Frames(1);
        var a = clone.Find("A")!;
        var rec = a.GetComponent<Recorder>()!;
        var steps = 0;
        rec.StartRoutine(Count());
        IEnumerator<Routines.Wait> Count()
        {
            while (true)
            {
                steps++;
                yield return Routines.Wait.NextFrame;
            }
        }

        engine.Frames(2);
        var before = steps;
        Recorder.Events.Clear();
        a.SetActive(false);
        Assert.Equal(["a.OnDisable", "a1.OnDisable"], Recorder.Events);
        engine.Frames(3);
        Assert.Equal(before, steps);
        Assert.DoesNotContain("a.Update", Recorder.Events);

        a.SetActive(true);
        Assert.Contains("a.OnEnable", Recorder.Events);
        Assert.DoesNotContain("a.Awake", Recorder.Events);

        Recorder.Events.Clear();
        EngineObject.Destroy(clone);
        Assert.False(clone.IsDestroyed);
        Assert.True(EngineObject.IsAlive(clone));
        engine.Frames(1);
        Assert.True(clone.IsDestroyed);
        Assert.True(EngineObject.IsNullOrDestroyed(clone));
        Assert.True(EngineObject.IsNullOrDestroyed(null));
        Assert.Contains("root.OnDestroy", Recorder.Events);
        Assert.Contains("a1.OnDestroy", Recorder.Events);
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated()
    {
        Recorder.Events.Clear();
        var o = new SceneObject("Sleeper");
        o.SetActive(false);
        o.AddComponent<Recorder>(r => r.Tag = "s");
        Assert.Empty(Recorder.Events);
        o.SetActive(true);
        Assert.Equal(["s.Awake", "s.OnEnable"], Recorder.Events);
    }
}
