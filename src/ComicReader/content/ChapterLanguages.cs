using ComicReader.Core;
using Engine.Packages;
using static ComicReader.Content.ChapterModel;

namespace ComicReader.Content;

/// <summary>
/// Which of a chapter's languages it is named, loaded and read in, and the cache names of its packages.
/// An author may publish a chapter in one language only, and a reader of another still reads it.
/// </summary>
internal static class ChapterLanguages
{
    /// <summary>The wanted language when the chapter has it, else the first it has (English, Russian, Ukrainian).</summary>
    public static LanguageKind Shown(IDictionary<LanguageKind, ChapterInfo> languages, LanguageKind wanted)
    {
        if (languages.ContainsKey(wanted))
        {
            return wanted;
        }

        foreach (var language in Enum.GetValues<LanguageKind>())
        {
            if (languages.ContainsKey(language))
            {
                return language;
            }
        }

        return wanted;
    }

    /// <summary>The cache names of the chapter's packages, one per distinct address.</summary>
    public static IEnumerable<string> PackageNames(IDictionary<LanguageKind, ChapterInfo> languages) =>
        languages.Values
            .Select(info => string.IsNullOrEmpty(info.BundleURL) ? string.Empty : VersionedCache.NameFromUrl(info.BundleURL))
            .Where(name => name.Length > 0)
            .Distinct(StringComparer.Ordinal);
}
