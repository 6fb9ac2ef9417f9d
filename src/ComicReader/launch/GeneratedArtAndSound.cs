using ContentKit.Art;
using ContentKit.Audio;
using Engine.Storage;

namespace ComicReader.Launch;

/// <summary>
/// The art and sounds the app shows are drawn and synthesised once into the data folder, and rebuilt
/// only when a generator's version changes.
/// </summary>
public static class GeneratedArtAndSound
{
    public const string FolderName = "generated";

    /// <summary>The folder the resources loader reads generated art and sounds from.</summary>
    public static string ResourcesFolder(DataPaths paths) => Path.Combine(paths.PersistentDataPath, FolderName, "Resources");

    /// <summary>Whether both sets are in place for the generators' current versions (two small files read).</summary>
    public static bool IsCurrent(DataPaths paths) =>
        ArtGenerator.IsCurrent(ResourcesFolder(paths)) && SoundGenerator.IsCurrent(ResourcesFolder(paths));

    /// <param name="progress">Told each generator's summary line.</param>
    /// <param name="counts">Told how far each set has got, picture by picture and sound by sound.</param>
    public static void Ensure(DataPaths paths, Action<string>? progress = null, StartupProgress? counts = null)
    {
        var folder = ResourcesFolder(paths);
        var art = ArtGenerator.Generate(folder, AppLauncher.FontsFolder, counted: counts is null ? null : (done, all) => counts.Report(StartupStep.Pictures, done, all));
        Report(art, progress);
        var sound = SoundGenerator.Generate(folder, counted: counts is null ? null : (done, all) => counts.Report(StartupStep.Sounds, done, all));
        Report(sound, progress);
    }

    private static void Report(GenerationResult result, Action<string>? progress) => progress?.Invoke(result.ToString());
}
