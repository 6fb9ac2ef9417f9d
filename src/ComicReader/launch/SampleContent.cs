/*
 * Fills a ContentSetupOptions from the run's DataPaths, the Fonts folder under the app's assets
 * and the current local time, then leaves the work to ContentSetup.PrepareSample, passing the
 * progress callback through and returning its SampleTree.
 */
using ComicReader.Content;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>Builds the sample comics and publishes them, without serving them (the sample command).</summary>
public static class SampleContent
{
    public static SampleTree Prepare(DataPaths paths, Action<string> progress)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var setup = new ContentSetupOptions
        {
            DataFolder = paths.PersistentDataPath,
            InstallDataPath = paths.DataPath,
            FontsFolder = Path.Combine(AppLauncher.AssetsRoot, "Fonts"),
            GeneratedAt = new SystemClock().LocalNow,
        };
        return ContentSetup.PrepareSample(setup, progress);
    }
}
