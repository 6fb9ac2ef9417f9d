using ComicReader.Content;
using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>
/// The run's content source while it is opened off the main thread and the loading scene shows: the
/// sample comics and their embedded server, or the configured content server
/// (<see cref="ContentSourceOpener"/>). The work runs on the host's background work and its result comes
/// back through the frame's result queue; the menu scene's load waits for <see cref="IsReady"/>.
/// </summary>
public sealed class PendingContentSource
{
    private readonly BackgroundWork work;
    private volatile ContentSource? prepared;
    private ContentSource? result;
    private bool faulted;
    private bool ready;
    private long images;

    private PendingContentSource(AppOptions options, AppPlatform platform, IClock clock, BackgroundWork work)
    {
        this.work = work;
        var paths = platform.Paths;
        ResourcesFolder = GeneratedArtAndSound.ResourcesFolder(paths);
        var setup = new ContentSourceOptions
        {
            DataFolder = paths.PersistentDataPath,
            InstallDataPath = paths.DataPath,
            FontsFolder = AppLauncher.FontsFolder,
            ContentUrl = options.ContentUrl,
            CatalogPath = options.CatalogPath,
            GeneratedAt = clock.LocalNow,
            ImagesProgress = (done, wanted) => Interlocked.Exchange(ref images, ((long)wanted << 32) | (uint)done),
        };
        work.Run(async () =>
        {
            try
            {
                var made = await ContentSourceOpener.OpenAsync(setup, Report).ConfigureAwait(false);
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

    /// <summary>How many of the served catalog's pictures have been fetched, of how many (none asked for yet: 0 of 0).</summary>
    public (int Done, int Wanted) Images
    {
        get
        {
            var both = Interlocked.Read(ref images);
            return ((int)(uint)both, (int)(both >> 32));
        }
    }

    /// <summary>The folder of generated pictures and sounds.</summary>
    public string ResourcesFolder { get; }

    /// <summary>True from the frame the prepared content (or its failure) came back in.</summary>
    public bool IsReady => ready;

    /// <summary>The content, once ready (a result with an error when it could not be prepared).</summary>
    public ContentSource? Result => result;

    /// <summary>Why there is no content, once ready; null while preparing or when all is well.</summary>
    public string? Error => faulted ? FaultMessage : Result?.Error;

    /// <summary>What the user reads when the preparation itself failed (the log has the exception).</summary>
    public const string FaultMessage = ContentSourceOpener.UnexpectedFault;

    public static PendingContentSource Begin(AppOptions options, AppPlatform platform, IClock clock, BackgroundWork work) => new(options, platform, clock, work);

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

    private void Deliver(ContentSource? made, bool fault)
    {
        result = made;
        faulted = fault;
        ready = true;
    }

    private static void Report(string line) => Log.Info(line);
}
