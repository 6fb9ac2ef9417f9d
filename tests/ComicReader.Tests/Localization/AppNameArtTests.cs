/*
 * Checks that the app name drawn into each language's title art equals that language's column in
 * the Menu/Title row of terms.csv, so a name changed in one place only fails here.
 */
using ComicReader.Launch;
using ComicReader.UI;
using ContentKit.Art;

namespace ComicReader.Tests.Localization;

public sealed class AppNameArtTests
{
    /// <summary>The logo and title pictures spell the name the interface uses for the same language.</summary>
    [Theory]
    [InlineData("English", 1)]
    [InlineData("Russian", 2)]
    [InlineData("Ukrainian", 3)]
    public void The_name_drawn_in_the_title_art_is_the_menu_title_term_of_its_language(string language, int column)
    {
        var row = File.ReadAllLines(Path.Combine(AppLauncher.AssetsRoot, "Localization", "terms.csv"))
            .Single(l => l.StartsWith("Menu/Title,", StringComparison.Ordinal))
            .Split(',');
        var suffix = LocalizedSprite.SuffixFor(language);
        // Single also fails the test when the suffix has no entry, or more than one.
        var drawn = ArtGenerator.AppNames.Single(n => n.Suffix == suffix).Name;
        Assert.Equal(row[column], drawn);
    }
}
