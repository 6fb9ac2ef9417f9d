using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Menu;
using ComicReader.Reader;
using ComicReader.Scenes;
using ComicReader.Tests.Core;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace ComicReader.Tests.Menu;

/// <summary>
/// The menu shell headless: the real Game object and platform, and a scene built by the main-menu, HUD,
/// popups and menu-root builders around a bare carousel and an empty reader (no content is needed to
/// move between screens). The art folder is empty, so sprites are missing but every clip and skeleton
/// animation is real and runs on the manual clock.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly CoreFixture core;

    public MenuFixture(string? language = null)
    {
        core = new CoreFixture(language: language);
        var theme = new UiTheme(TestPlatform.AssetsFolder(), new SpriteLibrary(Path.Combine(core.Platform.Folder, "no-art")));
        Runtime.Scenes.SetBuildList([new SceneDefinition("MenuTest", _ => Build(theme))]);
        Runtime.Scenes.LoadSceneNow(0);
        Frames(2);
    }

    public Runtime Runtime => core.Engine.Runtime;

    public TestPlatform Platform => core.Platform;

    public Settings Settings => core.Settings;

    public MenuSceneContext Context { get; private set; } = null!;

    public MenuRoot Root => Game.MenuRoot ?? throw new InvalidOperationException("The menu root did not wake.");

    public IReadOnlyList<Mode> Modes => Root.Modes;

    public SceneObject MainMenu { get; private set; } = null!;

    public SnapScrollView Carousel { get; private set; } = null!;

    public PagesController Reader { get; private set; } = null!;

    public HudController Hud => Context.Find<HudController>()!;

    public ChapterLoadingSystem LoadingSystem => Context.Find<ChapterLoadingSystem>()!;

    public FrogController Frog => Context.Find<FrogController>()!;

    public T Popup<T>(string name)
        where T : PopupController => Find(name).GetComponent<T>()!;

    public SceneObject Find(string name) => Context.Canvas.FindDeep(name) ?? throw new InvalidOperationException($"No object {name}.");

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    /// <summary>Gives the window another size and lets the layout follow it.</summary>
    public void Resize(int width, int height)
    {
        core.Engine.Host.Resize(new System.Numerics.Vector2(width, height), Runtime.RawInput);
        Frames(3);
    }

    public bool Until(Func<bool> condition, int maxFrames = 2000) => Runtime.RunUntil(condition, maxFrames);

    /// <summary>Presses Escape for one frame.</summary>
    public void Escape() => Pointer.PressKey(Runtime, Key.Escape);

    /// <summary>Steps until no transition holds the back lock.</summary>
    public void Settle() => Assert.True(Until(() => !Root.IsBackLocked), "the back lock is still held by " + string.Join(", ", Root.Lockers.Select(l => l.GetType().Name + " on " + (l as Engine.Core.Component)?.Object.Name)));

    public void Dispose()
    {
        foreach (var scene in Runtime.Scenes.OpenScenes.ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                if (!root.IsDestroyed)
                {
                    EngineObject.DestroyImmediate(root);
                }
            }
        }

        core.Dispose();
    }

    private void Build(UiTheme theme)
    {
        var canvas = UiLayout.CreateCanvas("MenuCanvas");
        var ctx = new MenuSceneContext(theme, canvas);
        Context = ctx;
        MainMenuBuilder.Build(ctx);
        HudBuilder.Build(ctx);
        MenuPopupsBuilder.Build(ctx);

        var carousel = UiLayout.Stretched(ctx.Screens, "BooksCarousel");
        Carousel = ctx.Publish(carousel.AddComponent<SnapScrollView>());
        var reader = UiLayout.Stretched(ctx.Screens, "PagesScroll");
        Reader = ctx.Publish(reader.AddComponent<PagesController>());

        MenuRootBuilder.Build(ctx);
        MainMenu = ctx.Find<MainMenuScreen>()!.Screen;

        // The bare reader has no texts of its own; the HUD still needs its two reader elements.
        var hud = ctx.Find<HudController>()!;
        hud.pageNumber ??= UiLayout.Stretched(hud.Object, "PageNumber");
        hud.chapterTitle ??= UiLayout.Stretched(hud.Object, "ChapterTitle");
        hud.pageNumber.SetActive(false);
        hud.chapterTitle.SetActive(false);
    }
}
