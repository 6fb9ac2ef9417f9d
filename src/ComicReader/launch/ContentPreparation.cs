using ComicReader.Content;
using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>
/// Gets the run's content ready off the main thread while the loading scene shows: generated art and
/// sounds, the sample comics and their embedded server (or the configured content server). The menu
/// scene's load waits for <see cref="IsReady"/>.
/// </summary>
public sealed class ContentPreparation : IDisposable
{
    private readonly Task<ContentSetupResult> task;

    private ContentPreparation(AppOptions options, AppPlatform platform, IClock clock)
    {
        var paths = platform.Paths;
        ResourcesFolder = GeneratedContent.ResourcesFolder(paths);
        task = Task.Run(async () =>
        {
            var setup = new ContentSetupOptions
            {
                DataFolder = paths.PersistentDataPath,
                InstallDataPath = paths.DataPath,
                FontsFolder = Path.Combine(AppLauncher.AssetsRoot, "Fonts"),
                ContentUrl = options.ContentUrl,
                CatalogPath = options.CatalogPath,
                GeneratedAt = clock.LocalNow,
            };
            ContentSetupResult result;
            try
            {
                result = await ContentSetup.RunAsync(setup, Report).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>ERROR:</color> Preparing the content failed: {e}");
                throw;
            }

            return result;
        });
    }

    /// <summary>The folder of generated pictures and sounds.</summary>
    public string ResourcesFolder { get; }

    public bool IsReady => task.IsCompleted;

    /// <summary>The content, once ready (a result with an error when it could not be prepared).</summary>
    public ContentSetupResult? Result => task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : null;

    /// <summary>Why there is no content, once ready; null while preparing or when all is well.</summary>
    public string? Error => task.IsFaulted ? FaultMessage : Result?.Error;

    /// <summary>What the user reads when the preparation itself failed (the log has the exception).</summary>
    public const string FaultMessage = ContentSetup.UnexpectedFault;

    public static ContentPreparation Begin(AppOptions options, AppPlatform platform, IClock clock) => new(options, platform, clock);

    /// <summary>Waits for the preparation (for the sample command and tests, never the frame loop).</summary>
    public ContentSetupResult? WaitForResult()
    {
        try
        {
            return task.ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The content could not be prepared: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (task.IsCompletedSuccessfully)
        {
            task.GetAwaiter().GetResult().DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
        }
    }

    private static void Report(string line) => Log.Info(line);
}
