/*
 * Tests the pools reached through Game.PoolManager, from filling and popping to returning,
 * replacing and unloading. A test starts a CoreFixture, which supplies the manager, and adds a
 * pool, mostly through Register. It then pops CountingItem instances, whose counters and recorded
 * states show which hooks ran and when. Teardown tests step one frame before they look at what was
 * destroyed.
 */
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Tests.Core;

/// <summary>The named object pools: growth, reuse order, the pooled object's hooks, placement, replacement and teardown.</summary>
public sealed class PoolTests
{
    [Fact]
    public void A_pool_of_capacity_0_creates_its_first_instance_on_the_first_pop_and_reuses_it()
    {
        using var f = new CoreFixture();
        var (pools, pool) = Register(ObjectPoolName.NewPool, 0);
        // Capacity is the number of instances made when the pool is added, not a limit: 0 makes
        // none here, and a pool of 2 grows to 3 in the next test.
        Assert.Equal(0, Instances(pool));

        var first = pools.Pop<CountingItem>(ObjectPoolName.NewPool)!;
        Assert.Equal(1, Instances(pool));
        first.ReturnToPool();
        var again = pools.Pop<CountingItem>(ObjectPoolName.NewPool)!;

        Assert.Same(first, again);
        Assert.Equal(1, Instances(pool));
        // A count of 1 shows that the second pop did not run OnCreate again on the reused
        // instance.
        Assert.Equal(1, again.Creates);
    }

    [Fact]
    public void Three_pops_from_a_pool_of_2_create_one_more_and_the_last_returned_comes_out_first()
    {
        using var f = new CoreFixture();
        var (pools, pool) = Register(ObjectPoolName.NewPool, 2);
        Assert.Equal(2, Instances(pool));

        // ToArray runs the pops once and now. A lazy sequence would pop new instances each time it
        // was enumerated.
        var items = Enumerable.Range(0, 3).Select(_ => pools.Pop<CountingItem>(ObjectPoolName.NewPool)!).ToArray();
        Assert.Equal(3, Instances(pool));
        Assert.Equal(3, items.Distinct().Count());

        foreach (var item in items)
        {
            item.ReturnToPool();
        }

        // Idle instances come out last in, first out. They were returned in the order 0, 1, 2, so
        // the next pops give 2 and then 1.
        Assert.Same(items[2], pools.Pop<CountingItem>(ObjectPoolName.NewPool));
        Assert.Same(items[1], pools.Pop<CountingItem>(ObjectPoolName.NewPool));
        Assert.Equal(3, Instances(pool));
        Assert.All(items, i => Assert.Equal(1, i.Creates));
    }

    [Fact]
    public void Create_runs_once_per_instance_pop_on_every_pop_and_return_on_every_return_before_it_goes_dark()
    {
        using var f = new CoreFixture();
        var (pools, _) = Register(ObjectPoolName.NewPool, 1);
        var item = pools.Pop<CountingItem>(ObjectPoolName.NewPool)!;
        // A pop without a parent hands out an inactive instance, so it is switched on by hand.
        // Otherwise ActiveAtReturn would hold false whatever the order of hook and deactivation.
        item.Object.SetActive(true);
        item.ReturnToPool();
        item = pools.Pop<CountingItem>(ObjectPoolName.NewPool)!;
        item.Object.SetActive(true);
        item.ReturnToPool();

        // One instance went through two rounds, which gives 1 create, 2 pops and 2 returns.
        Assert.Equal((1, 2, 2), (item.Creates, item.Pops, item.Returns));
        Assert.Equal([true, true], item.ActiveAtReturn);
        Assert.False(item.Object.ActiveSelf);
        Assert.True(item.IsPooled);
    }

    [Fact]
    public void Pop_with_a_parent_hands_out_an_active_instance_there_and_without_one_an_inactive_one_in_the_pool()
    {
        using var f = new CoreFixture();
        var (pools, pool) = Register(ObjectPoolName.NewPool, 2);
        var place = new SceneObject("Place");

        var placed = pools.Pop(ObjectPoolName.NewPool, place.Transform)!;
        var bare = pools.Pop(ObjectPoolName.NewPool)!;

        Assert.True(placed.Object.ActiveSelf);
        Assert.Same(place, placed.Object.Parent);
        Assert.False(bare.Object.ActiveSelf);
        // An instance popped without a parent stays under the pool's own object, so its place does
        // not tell whether it is in use. IsPooled does.
        Assert.Same(pool.Parent, bare.Object.Parent);
        Assert.False(bare.IsPooled);

        placed.ReturnToPool();
        Assert.Same(pool.Parent, placed.Object.Parent);
    }

    [Fact]
    public void Registering_a_name_again_logs_it_and_leaves_one_pool_of_that_name()
    {
        using var f = new CoreFixture();
        var (pools, _) = Register(ObjectPoolName.ABookBtn, 1);
        var old = pools.GetPool(ObjectPoolName.ABookBtn)!;
        using var cap = Log.Capture();

        Register(ObjectPoolName.ABookBtn, 1);
        // The frame lets a destroy that is put off to the end of the frame finish before
        // IsDestroyed is read.
        f.Engine.Frames(1);

        Assert.Contains("PoolManager => pool ABookBtn already exists. Removing old instance.", cap.Lines);
        Assert.Single(pools.Pools, p => p.Data.name == ObjectPoolName.ABookBtn);
        Assert.NotSame(old, pools.GetPool(ObjectPoolName.ABookBtn));
        Assert.True(old.Parent.IsDestroyed);
    }

    [Fact]
    public void Unloading_the_root_a_pool_is_bound_to_destroys_its_parent_and_idle_instances_but_not_those_in_use()
    {
        using var f = new CoreFixture();
        var root = new SceneObject("Root").AddComponent<UnloadableRoot>();
        var pools = Game.PoolManager!;
        // The second argument binds the pool to this root, which Register leaves null. The pool
        // then goes away when the root signals its unloading.
        pools.AddPool(new ObjectPoolData(ObjectPoolName.AChapterBtn, Template(), 2), root, null);
        var pool = pools.GetPool(ObjectPoolName.AChapterBtn)!;
        var inUse = pools.Pop(ObjectPoolName.AChapterBtn, new SceneObject("Elsewhere").Transform)!;
        // Of the 2 instances one was popped to another parent, so exactly one child is left and
        // Single succeeds.
        var idle = pool.Parent.Children.Single();

        root.RaiseUnloaded();
        f.Engine.Frames(1);

        Assert.Null(pools.GetPool(ObjectPoolName.AChapterBtn));
        Assert.True(pool.Parent.IsDestroyed);
        Assert.True(idle.IsDestroyed);
        // The instance in use survives because it hangs under Elsewhere and not under the pool's
        // parent.
        Assert.False(inUse.IsDestroyed);
    }

    [Fact]
    public void Returning_an_instance_that_has_no_pool_logs_it_and_destroys_it()
    {
        using var f = new CoreFixture();
        // Made by AddComponent and not by a pool, so no pool was ever set on it.
        var loose = new SceneObject("Loose").AddComponent<CountingItem>();
        using var cap = Log.Capture();

        loose.ReturnToPool();
        f.Engine.Frames(1);

        Assert.Contains("APoolable Loose has no Pool set. Destroyed.", cap.Lines);
        Assert.True(loose.Object.IsDestroyed);
    }

    /// <summary>
    /// Needs a living CoreFixture, because Game.PoolManager comes from its Game object. The pool is
    /// looked up by name after adding, so on a repeated name the new pool is returned.
    /// </summary>
    private static (PoolManager Pools, ObjectPool Pool) Register(ObjectPoolName name, int capacity)
    {
        var pools = Game.PoolManager!;
        pools.AddPool(new ObjectPoolData(name, Template(), capacity), null, null);
        return (pools, pools.GetPool(name)!);
    }

    /// <summary>
    /// A pop or return only moves an instance between the two groups, so this sum grows only when
    /// one is created.
    /// </summary>
    private static int Instances(ObjectPool pool) => pool.IdleCount + pool.ItemsInUse.Count;

    private static SceneObject Template()
    {
        var template = new SceneObject("Item");
        template.AddComponent<CountingItem>();
        template.SetActive(false);
        return template;
    }

    /// <summary>A pooled object that counts its hooks.</summary>
    public sealed class CountingItem : APoolable
    {
        public int Creates { get; private set; }

        public int Pops { get; private set; }

        public int Returns { get; private set; }

        /// <summary>
        /// Holds one entry per return, in order, taken inside the hook and so before the pool
        /// switches the object off.
        /// </summary>
        public List<bool> ActiveAtReturn { get; } = [];

        public override void OnCreate() => Creates++;

        public override void OnPop()
        {
            base.OnPop();
            Pops++;
        }

        public override void OnReturnedToPool()
        {
            Returns++;
            ActiveAtReturn.Add(Object.ActiveSelf);
        }
    }

    /// <summary>A root whose unloaded signal a test can raise without unloading a scene.</summary>
    public sealed class UnloadableRoot : RootBase
    {
        /// <summary>
        /// Does nothing while no handler is attached, thanks to the null check.
        /// </summary>
        public void RaiseUnloaded() => onRootUnloaded?.Invoke();
    }
}
