using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace ComicReader.Launch;

/// <summary>
/// One run of the app inside a runtime: on a first start the making of the app's pictures, sounds and
/// sample comics with its progress on screen, then content prepared in the background, the build list,
/// the boot from the loading scene, the automation script and the frame loop.
/// </summary>
public sealed class AppSession
{
    private readonly AppOptions options;
    private readonly RunDataFolder? folder;
    private AppPlatform platform;
    private Runtime? runtime;
    private FirstStartPreparation? preparation;
    private PendingContentSource? content;
    private AutomationHook? automation;
    private Local.EarlyBookOpening? earlyBook;

    /// <param name="folder">The run's data folder, which may give way to a temporary one when it fills up during a first start's making.</param>
    public AppSession(AppOptions options, AppPlatform platform, RunDataFolder? folder = null)
    {
        this.options = options;
        this.platform = platform;
        this.folder = folder;
    }

    /// <summary>The run's platform: the one given, or the one over the temporary folder the run moved to.</summary>
    public AppPlatform Platform => platform;

    /// <summary>The first start's making, when this start had anything to make.</summary>
    public FirstStartPreparation? Preparation => preparation;

    public PendingContentSource? Content => content;

    public void Start(Runtime runtime)
    {
        this.runtime = runtime;
        Log.Info($"Comic Reader starting; data folder {platform.Paths.PersistentDataPath}");
        if (options.OpensBook)
        {
            // The book is read while the screens are made, so its first page waits on as little as can be.
            var window = runtime.Host.ScreenSize;
            earlyBook = Local.EarlyBookOpening.Begin(options.OpenPaths, runtime.Work, new Engine.Imaging.PixelSize((int)window.X, (int)window.Y));
        }

        var usesSample = options.CatalogPath is null && options.ContentUrl is null;
        if (!FirstStartPreparation.IsNeeded(platform.Paths, usesSample, runtime.Clock.LocalNow))
        {
            Boot(runtime, fromPreparation: false);
            return;
        }

        // The window is open: it shows what is being made while the making runs off the main thread.
        var theme = new UiTheme(AppLauncher.AssetsRoot, new SpriteLibrary(GeneratedArtAndSound.ResourcesFolder(platform.Paths)));
        // The making's threads would compete with the first frame's: it starts once that frame is shown.
        preparation = FirstStartPreparation.Begin(platform.Paths, folder, usesSample, runtime.Clock.LocalNow, runtime.Work, MoveRun, () => Boot(runtime, fromPreparation: true), held: !runtime.Host.IsHeadless);
        runtime.AtEndOfFrame(preparation.Release);
        runtime.Scenes.SetBuildList([PreparingScene.Definition(theme, preparation.Progress)]);
        runtime.Scenes.LoadSceneNow(0);
        if (runtime.Host.IsHeadless)
        {
            // Headless frames take no real time: the making is waited on before the first one.
            runtime.Work.RunResultsUntil(() => preparation.IsDone);
        }
    }

    private void Boot(Runtime runtime, bool fromPreparation)
    {
        // A script starts with the boot, as it always has: its first wait counts from the loading screen.
        automation = AutomationHook.Attach(options, runtime);
        content = PendingContentSource.Begin(options, platform, runtime.Clock, runtime.Work);
        var resources = Engine.Resources.Resources.Of(runtime);
        resources.AddRoot(Path.Combine(AppLauncher.AssetsRoot, "Resources"));
        resources.AddRoot(content.ResourcesFolder);
        FadeScreenTemplate.Register(resources);
        runtime.Scenes.SetBuildList(SceneList.Build(options, content));
        if (runtime.Host.IsHeadless)
        {
            // Headless frames take no real time, so the content is made ready before the first one
            // (the scenes are set up meanwhile, as a window's loading screen would be showing).
            content.WaitUntilReady();
        }

        var first = options.Gallery ? SceneList.GalleryIndex : 0;
        if (fromPreparation)
        {
            // Called from a frame: the loading scene replaces the preparing one at the end of it.
            runtime.Scenes.LoadScene(first);
        }
        else
        {
            runtime.Scenes.LoadSceneNow(first);
        }
    }

    /// <summary>The data folder failed during the making: the stores close, the run moves, and they open again over the new folder.</summary>
    private DataPaths MoveRun(Exception failure)
    {
        PlatformBootstrap.Dispose(platform);
        folder!.MoveToScratch(failure);
        platform = PlatformBootstrap.Create(options, runtime!.Clock, AppLauncher.AssetsRoot, options.ContentUrl, folder);
        return platform.Paths;
    }

    /// <summary>Steps frames until quit, the frame limit, or the end of the automation script.</summary>
    public int RunLoop(Runtime runtime)
    {
        var frames = 0;
        while (!runtime.QuitRequested && (options.Frames is null || frames < options.Frames))
        {
            runtime.RunFrame();
            frames++;
            if (frames == 1)
            {
                Log.Info("First frame shown");
            }

            if (automation?.ExitCode is { } code)
            {
                return code;
            }
        }

        return 0;
    }

    public void Stop()
    {
        earlyBook?.Discard();
        preparation?.Stop();
        content?.Stop();
    }
}
