using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;

namespace ComicReader.Launch;

/// <summary>
/// One run of the app inside a runtime: content prepared in the background, the build list, the
/// boot from the loading scene, the automation script and the frame loop.
/// </summary>
public sealed class AppSession
{
    private readonly AppOptions options;
    private readonly AppPlatform platform;
    private PendingContentSource? content;
    private AutomationHook? automation;

    public AppSession(AppOptions options, AppPlatform platform)
    {
        this.options = options;
        this.platform = platform;
    }

    public PendingContentSource? Content => content;

    public void Start(Runtime runtime)
    {
        Log.Info($"Comic Reader starting; data folder {platform.Paths.PersistentDataPath}");
        content = PendingContentSource.Begin(options, platform, runtime.Clock, runtime.Work);
        if (runtime.Host.IsHeadless)
        {
            // Headless frames take no real time, so the content is made ready before the first one.
            content.WaitUntilReady();
        }

        var resources = Engine.Resources.Resources.Of(runtime);
        resources.AddRoot(Path.Combine(AppLauncher.AssetsRoot, "Resources"));
        resources.AddRoot(content.ResourcesFolder);
        FadeScreenTemplate.Register(resources);
        runtime.Scenes.SetBuildList(SceneList.Build(options, content));
        automation = AutomationHook.Attach(options, runtime);

        runtime.Scenes.LoadSceneNow(options.Gallery ? SceneList.GalleryIndex : 0);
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

    public void Stop() => content?.Stop();
}
