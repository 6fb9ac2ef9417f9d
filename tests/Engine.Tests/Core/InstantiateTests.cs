/*
 * Checks what Instantiate copies from a template and what it leaves behind. Wired holds one field
 * for each case: references into and out of the tree, collections, a plain record, an event
 * binding, and private or excluded fields. The first test fills them all and compares the clone
 * with its source; the second leaves nearly all at their initial values.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Serializable]
    internal sealed class Record
    {
        public int Number;
        public SceneObject? Target;
    }

    internal sealed class Wired : Behaviour
    {
        public SceneObject? inside;
        public Wired? sibling;
        public SceneObject? outside;
        public List<SceneObject> list = [];
        public Wired[] array = [];
        public Record record = new();
        public PersistentEvent clicked = new();
        public int initialised = 7;

        /// <summary>
        /// The attribute makes this private field part of what a clone receives; the test expects
        /// "configured", not "default".
        /// </summary>
        [Configured]
        private string secret = "default";

        /// <summary>
        /// Left out of cloning, so a clone has 0 here whatever the source holds.
        /// </summary>
        [NonConfigured]
        public int runtimeOnly;

        public int Hits;

        public string Secret
        {
            get => secret;
            set => secret = value;
        }

        public void Hit() => Hits++;
    }

    [Fact]
    public void Clone_remaps_inside_references_keeps_outside_ones_and_copies_collections_records_and_bindings()
    {
        var outside = new SceneObject("Outside");
        var template = SceneObject.CreateTemplate("T");
        var child = new SceneObject("Child", template);
        var a = template.AddComponent<Wired>();
        var b = child.AddComponent<Wired>();
        a.inside = child;
        a.sibling = b;
        a.outside = outside;
        // One object from inside the template and one from outside, so a single list shows both
        // rules: the first becomes the clone's child, the second stays the same object.
        a.list = [child, outside];
        a.array = [b];
        a.record = new Record { Number = 4, Target = child };
        // The target is passed separately and reaches the lambda as its parameter. A lambda that
        // captured b would go on calling the template's component from the clone.
        a.clicked.Bind(b, w => w.Hit());
        a.initialised = 9;
        a.Secret = "configured";
        a.runtimeOnly = 42;

        var clone = SceneObject.Instantiate(template);
        var ca = clone.GetComponent<Wired>()!;
        var cchild = clone.Find("Child")!;
        var cb = cchild.GetComponent<Wired>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cchild, ca.inside);
        Assert.Same(cb, ca.sibling);
        Assert.Same(outside, ca.outside);
        Assert.Equal([cchild, outside], ca.list);
        Assert.NotSame(a.list, ca.list);
        Assert.Same(cb, Assert.Single(ca.array));
        Assert.NotSame(a.record, ca.record);
        Assert.Equal(4, ca.record.Number);
        Assert.Same(cchild, ca.record.Target);
        Assert.Equal(9, ca.initialised);
        Assert.Equal("configured", ca.Secret);
        Assert.Equal(0, ca.runtimeOnly);

        // The clone's event must hit the clone's child once and leave the template's child at 0.
        ca.clicked.Invoke();
        Assert.Equal(1, cb.Hits);
        Assert.Equal(0, b.Hits);
    }

    [Fact]
    public void Field_initialisers_run_for_clones_and_unconfigured_fields_keep_them()
    {
        var template = SceneObject.CreateTemplate("T");
        var w = template.AddComponent<Wired>();
        w.runtimeOnly = 5;
        // Instantiating from a component returns the matching component on the clone, not the
        // scene object.
        var clone = SceneObject.Instantiate(w);
        Assert.Equal(7, clone.initialised);
        Assert.Equal(0, clone.runtimeOnly);
        Assert.Empty(clone.list);
    }
}
