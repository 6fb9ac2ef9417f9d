using Engine.Diagnostics;
using Engine.Rendering;

namespace ComicReader.Launch;

/// <summary>
/// The glyph atlases a run made first (the loading screen's and the menu's), kept in the cache folder so the
/// next start rasterises them while its window opens. Only fonts the app ships are named, by file name, so
/// the record can point at nothing else.
/// </summary>
public static class FirstAtlasesRecord
{
    public const string FileName = "first-atlases.txt";

    /// <summary>How many of a run's first atlases are kept: the loading screen and the menu need about five.</summary>
    public const int Kept = 8;

    /// <summary>The atlases the last run made first, as fonts of <paramref name="fontsFolder"/>; none when there is no usable record.</summary>
    public static IReadOnlyList<GlyphAtlasKey> Read(string cacheFolder, string fontsFolder)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(cacheFolder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        var keys = new List<GlyphAtlasKey>();
        foreach (var line in lines.Take(Kept))
        {
            var parts = line.Split('\t');
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size)
                && IsPlainName(parts[1]) && File.Exists(Path.Combine(fontsFolder, parts[1])))
            {
                keys.Add(new GlyphAtlasKey(Path.Combine(fontsFolder, parts[1]), size));
            }
        }

        return keys;
    }

    /// <summary>Keeps the first atlases of this run that are fonts of <paramref name="fontsFolder"/>, written whole or not at all.</summary>
    public static void Write(string cacheFolder, string fontsFolder, IReadOnlyList<GlyphAtlasKey> made)
    {
        var folder = Path.GetFullPath(fontsFolder);
        var lines = made
            .Where(k => string.Equals(Path.GetDirectoryName(Path.GetFullPath(k.FontPath)), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            .Select(k => FormattableString.Invariant($"{k.BaseSize}\t{Path.GetFileName(k.FontPath)}"))
            .Distinct()
            .Take(Kept)
            .ToArray();
        if (lines.Length == 0)
        {
            return;
        }

        try
        {
            ContentKit.Packaging.AtomicFile.WriteAllText(Path.Combine(cacheFolder, FileName), string.Join('\n', lines) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only speed is lost: the next start rasterises its fonts as it needs them.
            Log.Info($"The first fonts of this run are not kept ({e.Message}).");
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
