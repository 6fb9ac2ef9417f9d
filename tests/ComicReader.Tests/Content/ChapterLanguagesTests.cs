/*
 * Checks two lookups over a chapter's language records: ChapterLanguages.Shown picks the language
 * to display, and PackageNames lists the distinct package names behind the addresses. Both tests
 * fill a dictionary by hand, so no catalog, app or server is involved.
 */
using ComicReader.Content;
using ComicReader.Core;

namespace ComicReader.Tests.Content;

/// <summary>A chapter is shown in the interface language when it has it, else in the first language it has; its packages are named once per address.</summary>
public sealed class ChapterLanguagesTests
{
    /// <summary>
    /// The third row inserts Ukrainian before Russian and still expects Russian, so the first
    /// language does not depend on insertion order. With no languages at all, the wanted one comes
    /// back.
    /// </summary>
    public static TheoryData<LanguageKind[], LanguageKind, LanguageKind> Cases() => new()
    {
        { [LanguageKind.English, LanguageKind.Russian, LanguageKind.Ukrainian], LanguageKind.Russian, LanguageKind.Russian },
        { [LanguageKind.Ukrainian], LanguageKind.English, LanguageKind.Ukrainian },
        { [LanguageKind.Ukrainian, LanguageKind.Russian], LanguageKind.English, LanguageKind.Russian },
        { [], LanguageKind.Ukrainian, LanguageKind.Ukrainian },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_language_shown_is_the_wanted_one_when_the_chapter_has_it_else_its_first(LanguageKind[] has, LanguageKind wanted, LanguageKind shown)
    {
        var languages = new ChapterModel.ChaptersInfoDictionary();
        foreach (var language in has)
        {
            languages[language] = new ChapterModel.ChapterInfo(language.ToString(), $"http://127.0.0.1/{language}.pkg", string.Empty, "Chapter");
        }

        Assert.Equal(shown, ChapterLanguages.Shown(languages, wanted));
    }

    [Fact]
    public void Languages_sharing_one_package_address_name_it_once_and_a_language_without_one_names_none()
    {
        var languages = new ChapterModel.ChaptersInfoDictionary
        {
            [LanguageKind.English] = new("One", "http://127.0.0.1/chapters/book1_chapter1.pkg", string.Empty, "Chapter"),
            [LanguageKind.Russian] = new("Один", "http://127.0.0.1/chapters/book1_chapter1.pkg", string.Empty, "Chapter"),
            [LanguageKind.Ukrainian] = new("Один", string.Empty, string.Empty, "Chapter"),
        };

        // The name is the address's last segment without its extension; the empty address is
        // skipped rather than giving an empty name.
        Assert.Equal(["book1_chapter1"], ChapterLanguages.PackageNames(languages));
    }
}
