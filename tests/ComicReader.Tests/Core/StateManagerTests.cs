/*
 * Tests the state manager from the first boot through restarts and a failed switch. The
 * constructor sets a build list with a loading scene and a menu scene, and Boot opens the first
 * and attaches a probe that records signals. The tests then step frames and compare the current
 * state, the recorded states and the number of menu builds.
 */
using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;

namespace ComicReader.Tests.Core;

public sealed class StateManagerTests : IDisposable
{
    private readonly EngineFixture engine;
    private readonly TestPlatform platform;
    private readonly LogCapture log = Log.Capture();
    private int menuBuilds;
    /// <summary>
    /// Read by the menu scene's IsReady on each query, so a test can hold the loaded scene back and
    /// let it go later.
    /// </summary>
    private bool menuReady = true;

    public StateManagerTests()
    {
        engine = new EngineFixture();
        platform = new TestPlatform(engine.Host.ManualClock);
        var gameTemplate = GameTemplate.Build();
        engine.Runtime.Scenes.SetBuildList(
        [
            new SceneDefinition("LoadingScene", _ => new SceneObject("Loading").AddComponent<LoadingScript>(l =>
            {
                l.gameRef = gameTemplate;
                l.gameLogoDelay = 0.5f;
            })),
            new SceneDefinition("MenuScene", _ =>
            {
                // Counts how often the scene was built, which tells a real reload from a call that
                // did nothing.
                menuBuilds++;
                new SceneObject("MenuThing");
            }) { IsReady = () => menuReady },
        ]);
    }

    public void Dispose()
    {
        log.Dispose();
        platform.Dispose();
        engine.Dispose();
    }

    private sealed class StateProbe : Behaviour
    {
        public List<GameState> Seen = [];
        public int Started;

        public void OnState(GameState s) => Seen.Add(s);

        public void OnStarted() => Started++;
    }

    /// <summary>
    /// Loading scene 0 creates the Game object at once, so its StateManager can be read without
    /// stepping a frame. The probe listens before the first frame and thus misses no state change.
    /// </summary>
    private StateProbe Boot()
    {
        engine.Runtime.Scenes.LoadSceneNow(0);
        var probe = new SceneObject("Probe").AddComponent<StateProbe>();
        // The probe must outlive the loading scene, which is unloaded during the boot.
        engine.Runtime.Scenes.MakePersistent(probe.Object);
        Game.StateManager!.OnStateChanged.Listen(probe.OnState);
        Game.Events!.GameStarted.Listen(probe.OnStarted);
        return probe;
    }

    [Fact]
    public void Boot_waits_for_the_logo_then_switches_to_Menu_once_without_a_fade_and_unloads_the_loading_scene()
    {
        var probe = Boot();
        Assert.True(Game.InitStarted);
        Assert.Equal(GameState.None, Game.StateManager!.CurrentState);

        engine.Frames(20); // 0.33 s of the 0.5 s logo delay
        Assert.Equal(0, probe.Started);
        Assert.True(engine.Until(() => Game.StateManager.CurrentState == GameState.Menu, 120));
        engine.Frames(3);

        Assert.Equal(1, probe.Started);
        Assert.Equal([GameState.Menu], probe.Seen);
        Assert.Equal("MenuScene", engine.Runtime.Scenes.ActiveScene.Name);
        Assert.Null(engine.Runtime.Scenes.GetSceneByName("LoadingScene"));
        Assert.False(log.Contains("Cant find [SwitchSceneScreen]")); // the first switch never fades
        Assert.False(Game.StateManager.Object.IsDestroyed); // Game is persistent
    }

    [Fact]
    public void CurrentState_keeps_the_old_state_until_the_loaded_scene_may_activate()
    {
        // Must be set before the boot, or the menu could activate before the test looks.
        menuReady = false;
        Boot();
        // 60 frames are about 1 s, well past the 0.5 s logo delay, so only the scene's readiness
        // still holds the state at None.
        engine.Frames(60);
        Assert.Equal(GameState.None, Game.StateManager!.CurrentState);
        menuReady = true;
        Assert.True(engine.Until(() => Game.StateManager.CurrentState == GameState.Menu, 30));
    }

    [Fact]
    public void Same_state_does_nothing_restart_reloads_the_scene_and_a_missing_scene_logs_and_changes_nothing()
    {
        var probe = Boot();
        Assert.True(engine.Until(() => Game.StateManager!.CurrentState == GameState.Menu, 200));
        engine.Frames(2);
        var sm = Game.StateManager!;
        Assert.Equal(1, menuBuilds);

        // Asking for the current state without a restart neither builds the scene again nor raises
        // the signal.
        sm.SetState(GameState.Menu, withAnim: false, restartState: false);
        engine.Frames(5);
        Assert.Equal(1, menuBuilds);

        sm.SetState(GameState.Menu, withAnim: false, restartState: true);
        engine.Frames(5);
        Assert.Equal(2, menuBuilds);
        // The first entry comes from the boot and the second from the restart, so a restart
        // signals even though the state stays the same.
        Assert.Equal([GameState.Menu, GameState.Menu], probe.Seen);

        // ActionScene is not in the build list. The switch ends with a log line, and neither the
        // state nor the list of signals changes.
        sm.SetState(GameState.Action, withAnim: false, restartState: false);
        engine.Frames(5);
        Assert.True(log.Contains("<color=red>Load Scene Failed. ActionScene not found.</color>"));
        Assert.Equal(GameState.Menu, sm.CurrentState);
        Assert.Equal(2, probe.Seen.Count);
    }
}
