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
        var ready = false;
        engine.Runtime.Scenes.SetBuildList(
        [
            new SceneDefinition("First", _ => new SceneObject("FirstRoot")),
            new SceneDefinition("Second", _ => new SceneObject("SecondRoot")) { IsReady = () => ready },
        ]);
        var first = engine.Runtime.Scenes.LoadSceneNow(0);
        var persistent = new SceneObject("Keeper");
        engine.Runtime.Scenes.MakePersistent(persistent);

        var op = engine.Runtime.Scenes.LoadSceneAsync("Second")!;
        op.AllowSceneActivation = false;
        engine.Frames(5);
        Assert.True(op.Progress < 0.9f);
        ready = true;
        engine.Frames(3);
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
    public void Unknown_scene_name_fails_with_a_log_line()
    {
        using var log = Diagnostics.Log.Capture();
        Assert.Null(engine.Runtime.Scenes.LoadSceneAsync("Nowhere"));
        Assert.True(log.Contains("Nowhere"));
    }
}
