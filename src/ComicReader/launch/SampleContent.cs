using ComicReader.Content;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>Builds the sample comics and publishes them (the sample command).</summary>
public static class SampleContent
{
    public static void Ensure(DataPaths paths, Action<string> progress)
    {
        var setup = new ContentSetupOptions
        {
            DataFolder = paths.PersistentDataPath,
            InstallDataPath = paths.DataPath,
            FontsFolder = Path.Combine(AppLauncher.AssetsRoot, "Fonts"),
            GeneratedAt = new SystemClock().LocalNow,
        };
        var result = ContentSetup.RunAsync(setup, progress).ConfigureAwait(false).GetAwaiter().GetResult();
        if (result.Error is { } error)
        {
            throw new InvalidDataException(error);
        }

        result.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
    }
}
