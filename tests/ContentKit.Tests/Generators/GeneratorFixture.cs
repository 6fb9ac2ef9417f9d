/*
 * Locates the assets folder once, when the type is first used, and derives the font folder from
 * it; if the search fails, tests see a TypeInitializationException wrapping the
 * DirectoryNotFoundException.
 */
namespace ContentKit.Tests.Generators;

internal static class RepoAssets
{
    /// <summary>The repository's assets folder, found by walking up from the test binaries.</summary>
    public static string Root { get; } = Find();

    public static string Fonts => Path.Combine(Root, "Fonts");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Looking for a known font file, not just a folder name, passes over an unrelated
            // "assets" folder on the way up.
            var candidate = Path.Combine(dir.FullName, "assets", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("The repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}
