/*
 * Loads the gallery as the only scene of a headless engine and works it through pointer taps on
 * objects found by name. One test follows popups as they are queued, swapped and closed; the other
 * checks the toggle, progress bar, pooled message and carousel. After each tap the tests run
 * frames by hand, because animations and queued popups advance only with them. The popups hang
 * under the persistent Game object, which is reached through the static Game class.
 */
using ComicReader.Core;
using ComicReader.Menu;
using ComicReader.Scenes;
using ComicReader.UI;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;

namespace ComicReader.Tests.Framework;

/// <summary>The developer's gallery opened as the first scene, driven by taps on its named buttons.</summary>
public sealed class GalleryTests : IDisposable
{
    private readonly EngineFixture engine;
    private readonly TestPlatform platform;

    public GalleryTests()
    {
        engine = new EngineFixture();
        platform = new TestPlatform(engine.Host.ManualClock);
        var theme = new UiTheme(TestPlatform.AssetsFolder(), new SpriteLibrary(Path.Combine(platform.Folder, "no-art")));
        engine.Runtime.Scenes.SetBuildList([new SceneDefinition(GalleryScene.Name, s => GalleryScene.Build(s, theme))]);
        engine.Runtime.Scenes.LoadSceneNow(0);
        engine.Frames(5);
    }

    /// <summary>
    /// The object above the UI manager is destroyed explicitly while the engine still exists; the
    /// platform and the engine go after it.
    /// </summary>
    public void Dispose()
    {
        if (Game.UiManager?.Object.Parent is { } game)
        {
            EngineObject.DestroyImmediate(game);
        }

        platform.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Active objects of the scene win; only then is the Game object searched, where an inactive
    /// match is accepted too.
    /// </summary>
    private static SceneObject Named(string name) =>
        Runtime.Current.Scenes.ActiveScene!.GetRootObjects().Select(r => r.Name == name ? r : r.FindDeep(name)).FirstOrDefault(o => o is not null && o.ActiveInHierarchy)
        ?? Game.UiManager!.Object.Parent!.FindDeep(name)
        ?? throw new InvalidOperationException("No object " + name);

    private void Tap(string name) => Pointer.Tap(engine.Runtime, UiSystem.ScreenCenter(Named(name).RectTransform!)!.Value);

    /// <summary>
    /// Counts 60 frames to a second and rounds up, so 1.5 seconds become 90 frames.
    /// </summary>
    private void Seconds(double s) => engine.Frames((int)Math.Ceiling(s * 60));

    /// <summary>
    /// Destroyed popups are filtered out, since the container may still list them.
    /// </summary>
    private static GenericPopup[] Shown() =>
        Game.UiManager!.popupsController!.Container!.Object.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<GenericPopup>()).OfType<GenericPopup>().ToArray();

    [Fact]
    public void The_gallery_boots_the_game_object_and_its_buttons_queue_swap_and_close_popups()
    {
        Assert.NotNull(Game.UiManager?.popupsController);

        Tap("QueueTwo");
        Seconds(2);
        // Two popups were queued, yet only one is on screen: the other waits its turn.
        Assert.IsType<YesNoPopup>(Assert.Single(Shown()));
        Assert.Equal(PopupId.YesNo, Game.UiManager!.CurrentPopup);

        // The close-all button sits above the popups canvas.
        Tap("CloseAll");
        engine.Frames(2);
        Assert.Empty(Shown());
        Assert.False(Game.UiManager.popupsController!.Object.ActiveSelf);

        Tap("ShowStage");
        Seconds(1);
        Assert.IsType<TutorialPopup>(Assert.Single(Shown()));
        Tap("NextButton");
        Seconds(1.5);
        // The next stage replaces the popup instead of adding one, so there is still exactly one.
        Assert.Equal(TutorialId.Stage1, Assert.IsType<TutorialPopup>(Assert.Single(Shown())).stage);
        Tap("HidePopup");
        Seconds(1);
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_gallery_widgets_answer_their_buttons()
    {
        var toggle = Named("GalleryToggle").GetComponent<MyToggleController>()!;
        Tap("GalleryToggle");
        Assert.True(toggle.IsOn);
        Tap("ToggleSetState");
        Assert.False(toggle.IsOn);

        var bar = Named("ProgressBar").GetComponent<ProgressBarController>()!;
        Tap("ProgressUp");
        Assert.Equal(50, bar.GetPercent());

        Tap("FloatMsg");
        var pool = Game.PoolManager!.GetPool(ObjectPoolName.AFlotingMsg)!;
        Assert.Single(pool.ItemsInUse);
        // Outlasts the floating message, which must then be back among the pool's idle items.
        Seconds(2.2);
        Assert.Equal(2, pool.IdleCount);

        var carousel = Named("Carousel").GetComponent<ScrollRect>()!;
        Tap("Dot_2");
        Seconds(0.5);
        // Dot 2 lands at 2/3, as with four evenly spaced stops at 0, 1/3, 2/3 and 1.
        Assert.Equal(2f / 3f, carousel.HorizontalNormalizedPosition, 2);
        var dot = Named("Dot_2").GetComponent<FadedRadioButton>()!;
        Assert.Equal(1f, dot.activeStateImage!.Color.A, 2);
        Assert.Equal(0f, Named("Dot_0").GetComponent<FadedRadioButton>()!.activeStateImage!.Color.A, 2);
    }
}
