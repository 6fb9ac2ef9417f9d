/*
 * Pins down the order of lifecycle calls and the moment at which destruction takes effect.
 * Recorder and ParentWitness append to static lists, which outlive a test, so each test clears the
 * list it uses before acting. Most tests build objects, step the engine frame by frame and compare
 * the list with the expected calls. Waking and disabling happen inside the call that causes them,
 * while starts, updates and deferred destruction need a frame.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = [];

        /// <summary>
        /// Set while the component is being configured, before Awake can log it, and copied to
        /// clones, so a clone's events carry the same names as its template's.
        /// </summary>
        public string Tag = string.Empty;

        protected override void Awake() => Events.Add($"{Tag}.Awake");

        protected override void OnEnable() => Events.Add($"{Tag}.OnEnable");

        protected override void Start() => Events.Add($"{Tag}.Start");

        protected override void Update() => Events.Add($"{Tag}.Update");

        protected override void LateUpdate() => Events.Add($"{Tag}.LateUpdate");

        protected override void OnDisable() => Events.Add($"{Tag}.OnDisable");

        protected override void OnDestroy() => Events.Add($"{Tag}.OnDestroy");
    }

    /// <summary>
    /// Root holds A and B, and A holds A1, so a parent-first walk visits root, a, a1, b. B comes
    /// after A1, which tells that order apart from a level-by-level one.
    /// </summary>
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
        // All four starts come before the first update, which is therefore entry 4.
        Assert.Equal(["root.Start", "a.Start", "a1.Start", "b.Start"], Recorder.Events.Take(4));
        Assert.Equal("root.Update", Recorder.Events[4]);
        Assert.Contains("b.LateUpdate", Recorder.Events);
        // The last object's Update precedes the first object's LateUpdate: the two are separate
        // passes over the objects, not a pair of calls per object.
        Assert.True(Recorder.Events.IndexOf("b.Update") < Recorder.Events.IndexOf("root.LateUpdate"));
        Assert.NotNull(clone);
    }

    internal sealed class ParentWitness : Behaviour
    {
        public static readonly List<string> Seen = [];

        /// <summary>
        /// Reads the parent during teardown, which shows whether the object is still attached at
        /// that point.
        /// </summary>
        protected override void OnDestroy() => Seen.Add(Object.Name + " under " + (Object.Parent?.Name ?? "nothing"));
    }

    [Fact]
    public void One_frame_destroys_many_siblings_and_roots_together_keeping_the_rest_in_order()
    {
        ParentWitness.Seen.Clear();
        var parent = new SceneObject("Parent");
        var children = Enumerable.Range(0, 3000).Select(i => new SceneObject("C" + i, parent)).ToArray();
        // Every third child gets a witness, 1000 in all. Those that are also even are the
        // multiples of 6, so 500 of them are destroyed; the nested one makes 501.
        foreach (var c in children.Where((_, i) => i % 3 == 0))
        {
            c.AddComponent<ParentWitness>();
        }

        var nested = new SceneObject("Nested", children[1]);
        nested.AddComponent<ParentWitness>();
        var roots = Enumerable.Range(0, 50).Select(i => new SceneObject("R" + i)).ToArray();
        engine.Frames(1);
        // Counts live witnesses, not updates; the last assertion expects 501 fewer.
        var updates = engine.Runtime.FindObjectsOfType<ParentWitness>().Count();

        // Every even child, its nested grandchild's parent (C1 is odd: kept), the grandchild on its own,
        // a child twice, and every other root.
        foreach (var c in children.Where((_, i) => i % 2 == 0))
        {
            EngineObject.Destroy(c);
        }

        // A second request for the same child must not tear it down twice, which would add an
        // extra entry to Seen.
        EngineObject.Destroy(children[0]);
        EngineObject.Destroy(nested);
        foreach (var r in roots.Where((_, i) => i % 2 == 1))
        {
            EngineObject.Destroy(r);
        }

        // Destroy only queues: until the frame runs, the parent still has all its children.
        Assert.Equal(3000, parent.ChildCount);
        engine.Frames(1);

        Assert.Equal(children.Where((_, i) => i % 2 == 1).Select(c => c.Name), parent.Children.Select(c => c.Name));
        Assert.All(children.Where((_, i) => i % 2 == 0), c => Assert.True(c.IsDestroyed));
        Assert.True(nested.IsDestroyed);
        Assert.Empty(children[1].Children);
        Assert.Equal(roots.Where((_, i) => i % 2 == 0), roots.Where(r => !r.IsDestroyed));
        Assert.DoesNotContain(roots[1], engine.Runtime.Scenes.ActiveScene.GetRootObjects());

        // Each went once, and its components still saw where it stood.
        Assert.Equal(500 + 1, ParentWitness.Seen.Count);
        Assert.Contains("C0 under Parent", ParentWitness.Seen);
        Assert.Contains("Nested under C1", ParentWitness.Seen);
        Assert.Equal(updates - 501, engine.Runtime.FindObjectsOfType<ParentWitness>().Count());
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
        // The routine never ends by itself, so the step count can stop only if something stops the
        // routine.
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
        // Disabling reaches the child as well, parent first, before SetActive returns.
        Assert.Equal(["a.OnDisable", "a1.OnDisable"], Recorder.Events);
        engine.Frames(3);
        Assert.Equal(before, steps);
        Assert.DoesNotContain("a.Update", Recorder.Events);

        // Reactivation enables again but does not wake again: Awake runs once for each component.
        a.SetActive(true);
        Assert.Contains("a.OnEnable", Recorder.Events);
        Assert.DoesNotContain("a.Awake", Recorder.Events);

        Recorder.Events.Clear();
        EngineObject.Destroy(clone);
        // Still alive right after Destroy; it is gone only once the next frame has run.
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
        // Deactivated before the component is added, so adding it wakes nothing; Awake and
        // OnEnable both wait for the activation.
        o.SetActive(false);
        o.AddComponent<Recorder>(r => r.Tag = "s");
        Assert.Empty(Recorder.Events);
        o.SetActive(true);
        Assert.Equal(["s.Awake", "s.OnEnable"], Recorder.Events);
    }
}
