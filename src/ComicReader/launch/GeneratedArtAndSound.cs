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

    public static void Ensure(DataPaths paths, Action<string>? progress = null)
    {
        var folder = ResourcesFolder(paths);
        var art = ArtGenerator.Generate(folder, AppLauncher.FontsFolder);
        Report(art, progress);
        var sound = SoundGenerator.Generate(folder);
        Report(sound, progress);
    }

    private static void Report(GenerationResult result, Action<string>? progress) => progress?.Invoke(result.ToString());
}
