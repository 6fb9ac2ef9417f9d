using ComicReader.Content;
using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>
/// Gets the run's content ready off the main thread while the loading scene shows: generated art and
/// sounds, the sample comics and their embedded server (or the configured content server). The work runs
/// on the host's background work and its result comes back through the frame's result queue; the menu
/// scene's load waits for <see cref="IsReady"/>.
/// </summary>
public sealed class ContentPreparation
{
    private readonly BackgroundWork work;
    private volatile ContentSetupResult? prepared;
    private ContentSetupResult? result;
    private bool faulted;
    private bool ready;

    private ContentPreparation(AppOptions options, AppPlatform platform, IClock clock, BackgroundWork work)
    {
        this.work = work;
        var paths = platform.Paths;
        ResourcesFolder = GeneratedContent.ResourcesFolder(paths);
        var setup = new ContentSetupOptions
        {
            DataFolder = paths.PersistentDataPath,
            InstallDataPath = paths.DataPath,
            FontsFolder = Path.Combine(AppLauncher.AssetsRoot, "Fonts"),
            ContentUrl = options.ContentUrl,
            CatalogPath = options.CatalogPath,
            GeneratedAt = clock.LocalNow,
        };
        work.Run(async () =>
        {
            try
            {
                var made = await ContentSetup.RunAsync(setup, Report).ConfigureAwait(false);
                prepared = made;
                work.Post(() => Deliver(made, fault: false));
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>ERROR:</color> Preparing the content failed: {e}");
                work.Post(() => Deliver(null, fault: true));
            }
        });
    }

    /// <summary>The folder of generated pictures and sounds.</summary>
    public string ResourcesFolder { get; }

    /// <summary>True from the frame the prepared content (or its failure) came back in.</summary>
    public bool IsReady => ready;

    /// <summary>The content, once ready (a result with an error when it could not be prepared).</summary>
    public ContentSetupResult? Result => result;

    /// <summary>Why there is no content, once ready; null while preparing or when all is well.</summary>
    public string? Error => faulted ? FaultMessage : Result?.Error;

    /// <summary>What the user reads when the preparation itself failed (the log has the exception).</summary>
    public const string FaultMessage = ContentSetup.UnexpectedFault;

    public static ContentPreparation Begin(AppOptions options, AppPlatform platform, IClock clock, BackgroundWork work) => new(options, platform, clock, work);

    /// <summary>Before the first headless frame (which takes no real time): waits on the preparation itself until it is back.</summary>
    public void WaitUntilReady() => work.RunResultsUntil(() => ready);

    /// <summary>Stops the embedded server and waits on that work, so the run ends with its port released.</summary>
    public void Stop()
    {
        if (prepared is { } made)
        {
            prepared = null;
            var stopped = false;
            work.Run(async () =>
            {
                await made.DisposeAsync().ConfigureAwait(false);
                work.Post(() => stopped = true);
            });
            work.RunResultsUntil(() => stopped);
        }
    }

    private void Deliver(ContentSetupResult? made, bool fault)
    {
        result = made;
        faulted = fault;
        ready = true;
    }

    private static void Report(string line) => Log.Info(line);
}
