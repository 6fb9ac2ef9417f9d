/*
 * Tests the detour taken when the menu scene is opened directly instead of the loading scene. The
 * build list holds a loading scene that makes the Game object and a menu scene with a marker and a
 * GameStarter. The test opens the menu, checks that the boot has begun, then steps frames until
 * the state is Menu and looks at the second build of the scene.
 */
using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;

namespace ComicReader.Tests.Core;

/// <summary>A scene opened first, outside the normal start, boots through the loading scene and comes back.</summary>
public sealed class GameStarterTests : IDisposable
{
    private readonly EngineFixture engine;
    private readonly TestPlatform platform;
    private readonly LogCapture log = Log.Capture();
    private readonly List<SceneObject> menuMarkers = [];

    public GameStarterTests()
    {
        // Game keeps static state, so it is reset before and after each test to stop one boot from
        // leaking into the next.
        Game.ResetForTests();
        engine = new EngineFixture();
        platform = new TestPlatform(engine.Host.ManualClock);
    }

    public void Dispose()
    {
        log.Dispose();
        Game.ResetForTests();
        platform.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Both preferred states must end in the menu, including None, which names no scene to go back
    /// to.
    /// </summary>
    [Theory]
    [InlineData(GameState.Menu)]
    [InlineData(GameState.None)]
    public void A_directly_opened_menu_scene_goes_dark_boots_through_the_loading_scene_and_opens_again(GameState preferred)
    {
        var gameTemplate = GameTemplate.Build();
        engine.Runtime.Scenes.SetBuildList(
        [
            new SceneDefinition("LoadingScene", _ => new SceneObject("Loading").AddComponent<LoadingScript>(l =>
            {
                l.gameRef = gameTemplate;
                l.gameLogoDelay = 0.1f;
            })),
            new SceneDefinition("MenuScene", _ =>
            {
                menuMarkers.Add(new SceneObject("MenuThing"));
                new SceneObject("Starter").AddComponent<GameStarter>(s => s.preferredState = preferred);
            }),
        ]);

        // Index 1 is MenuScene, so the loading scene at index 0 is passed over.
        engine.Runtime.Scenes.LoadSceneNow(1);
        var first = Assert.Single(menuMarkers);
        Assert.False(first.ActiveSelf);
        Assert.True(Game.InitStarted);
        Assert.Equal(preferred, Game.PreferredFirstState);

        Assert.True(engine.Until(() => Game.StateManager?.CurrentState == GameState.Menu, 300), "the boot never came back to the menu");
        engine.Frames(3);

        // The builder ran once for the direct opening and once after the boot, and only the second
        // marker stays active.
        Assert.Equal(2, menuMarkers.Count);
        Assert.True(menuMarkers[1].ActiveSelf);
        Assert.Equal("MenuScene", engine.Runtime.Scenes.ActiveScene.Name);
        // The second build made a Starter too, which must have removed itself instead of starting
        // another boot.
        Assert.DoesNotContain(engine.Runtime.Scenes.ActiveScene.GetRootObjects(), o => o.Name == "Starter");
    }
}
