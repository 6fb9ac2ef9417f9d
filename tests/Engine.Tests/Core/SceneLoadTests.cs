/*
 * Tests how scenes are loaded, swapped, unloaded and torn down at the end of a run. Each load test
 * sets a build list whose definitions create one root object, and holds a load back through
 * IsReady or AllowSceneActivation while frames are stepped. The run-ending test uses Teardown
 * components to record the order of destruction and to throw from one of them.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Held_back_load_parks_at_0_9_and_swaps_scenes_only_after_activation_is_allowed()
    {
        // The IsReady lambda captures this variable, so setting it later in the test is what lets
        // the load proceed.
        var ready = false;
        engine.Runtime.Scenes.SetBuildList(
        [
            new SceneDefinition("First", _ => new SceneObject("FirstRoot")),
            new SceneDefinition("Second", _ => new SceneObject("SecondRoot")) { IsReady = () => ready },
        ]);
        var first = engine.Runtime.Scenes.LoadSceneNow(0);
        var persistent = new SceneObject("Keeper");
        // Takes the object out of the fate of the first scene, which is unloaded at the swap
        // below.
        engine.Runtime.Scenes.MakePersistent(persistent);

        var op = engine.Runtime.Scenes.LoadSceneAsync("Second")!;
        op.AllowSceneActivation = false;
        engine.Frames(5);
        Assert.True(op.Progress < 0.9f);
        ready = true;
        engine.Frames(3);
        // Ready but not allowed: progress stops at exactly 0.9 and the old scene stays active,
        // however many frames pass.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Same(first, engine.Runtime.Scenes.ActiveScene);

        op.AllowSceneActivation = true;
        engine.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Second", engine.Runtime.Scenes.ActiveScene.Name);
        Assert.False(first.IsLoaded);
        Assert.False(persistent.IsDestroyed);
    }

    [Fact]
    public void Unload_asked_for_after_a_held_back_load_keeps_the_old_scene_until_the_new_one_activates()
    {
        var ready = false;
        engine.Runtime.Scenes.SetBuildList(
        [
            new SceneDefinition("Loading", _ => new SceneObject("Logo")),
            new SceneDefinition("Menu", _ => new SceneObject("MenuRoot")) { IsReady = () => ready },
        ]);
        var loading = engine.Runtime.Scenes.LoadSceneNow(0);
        var load = engine.Runtime.Scenes.LoadSceneAsync("Menu")!;
        // Requested while the new scene is not ready, so the unload has to wait; carried out at
        // once, it would leave no loaded scene to take over.
        var unload = engine.Runtime.Scenes.UnloadSceneAsync(loading)!;
        engine.Frames(10);
        Assert.True(loading.IsLoaded);
        Assert.False(unload.IsDone);

        ready = true;
        engine.Frames(3);
        Assert.True(load.IsDone);
        Assert.True(unload.IsDone);
        Assert.False(loading.IsLoaded);
        Assert.Equal("Menu", engine.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Ending_the_run_destroys_every_scene_with_the_persistent_objects_last_even_when_one_teardown_fails()
    {
        var destroyed = new List<string>();
        Runtime? currentWhileDestroyed = null;
        engine.Runtime.Scenes.SetBuildList([new SceneDefinition("Menu", _ => new SceneObject("MenuRoot").AddComponent<Teardown>(t => t.Record = destroyed))]);
        new SceneObject("Keeper").AddComponent<Teardown>(t => t.Record = destroyed);
        // AddComponent returned the component, not the object, so the object is looked up by name
        // among the active scene's roots. This has to happen before the load below replaces that
        // scene.
        engine.Runtime.Scenes.MakePersistent(engine.Runtime.Scenes.ActiveScene.GetRootObjects().Single(o => o.Name == "Keeper"));
        engine.Runtime.Scenes.LoadSceneNow(0);
        // Sits between MenuRoot and Later, so its exception comes in the middle of the teardown
        // and would show if it cut the rest short.
        new SceneObject("Broken").AddComponent<Teardown>(t => t.Fails = true);
        new SceneObject("Later").AddComponent<Teardown>(t =>
        {
            t.Record = destroyed;
            t.OnTeardown = () => currentWhileDestroyed = Runtime.CurrentOrNull;
        });
        engine.Frames(1);
        using var log = Diagnostics.Log.Capture();

        engine.Runtime.Dispose();

        // Roots go in reverse order of creation, then the persistent object. Broken is missing
        // because it throws before it records its name.
        Assert.Equal(["Later", "MenuRoot", "Keeper"], destroyed);
        // The runtime is still the current one while objects are destroyed, and is cleared only
        // afterwards.
        Assert.Same(engine.Runtime, currentWhileDestroyed);
        Assert.Contains(log.Lines, l => l.StartsWith("Teardown on Broken failed", StringComparison.Ordinal));
        Assert.Null(Runtime.CurrentOrNull);
    }

    [Fact]
    public void Unknown_scene_name_fails_with_a_log_line()
    {
        using var log = Diagnostics.Log.Capture();
        // An unknown name gives null and a log line that contains the name, not an exception.
        Assert.Null(engine.Runtime.Scenes.LoadSceneAsync("Nowhere"));
        Assert.True(log.Contains("Nowhere"));
    }

    private sealed class Teardown : Behaviour
    {
        public List<string> Record { get; set; } = [];

        public bool Fails { get; set; }

        public Action? OnTeardown { get; set; }

        /// <summary>
        /// The hook runs first, so it sees the state during teardown even on a component set to
        /// fail; the name is recorded only when nothing throws.
        /// </summary>
        protected override void OnDestroy()
        {
            OnTeardown?.Invoke();
            if (Fails)
            {
                throw new InvalidOperationException("teardown failed");
            }

            Record.Add(Object.Name);
        }
    }
}
