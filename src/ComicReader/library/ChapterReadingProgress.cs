using System.Globalization;
using ComicReader.Content;
using ComicReader.Reader;

namespace ComicReader.Library;

/// <summary>
/// How far a chapter was read, as its row shows it: nothing before the first turn, "12 / 40" and a bar on
/// the way, a finished mark once its last page was shown. It also says where a press on the row resumes.
/// </summary>
public readonly record struct ChapterReadingProgress(int PagesRead, int PageCount, int SavedPage)
{
    public static readonly ChapterReadingProgress None = new(0, 0, 0);

    /// <summary>Something to show: the chapter's pages are known (it is on the device) and it was read past its first page.</summary>
    public bool IsShown => PageCount > 0 && PagesRead > 0;

    public bool IsFinished => PageCount > 0 && PagesRead >= PageCount;

    public float Fraction => PageCount > 0 ? Math.Clamp((float)PagesRead / PageCount, 0f, 1f) : 0f;

    /// <summary>"12 / 40": pages reached of the chapter's pages.</summary>
    public string Text => string.Create(CultureInfo.InvariantCulture, $"{Math.Min(PagesRead, PageCount)} / {PageCount}");

    /// <summary>The page (0-based) a press on the row opens: where the chapter was left, or the first page of a finished one, read again.</summary>
    public int ResumePage => IsFinished || PageCount <= 0 ? 0 : Math.Clamp(SavedPage, 0, PageCount - 1);

    /// <summary>What the reader stored for the chapter; the user's own files keep their page by their content instead.</summary>
    public static ChapterReadingProgress Of(ChapterModel chapter)
    {
        var pages = chapter.ChapterSettings?.Pages.Length ?? 0;
        if (chapter.IsLocal)
        {
            var page = chapter.SavedLocalPage;
            return new ChapterReadingProgress(page > 0 ? page + 1 : 0, pages, page);
        }

        if (BookReadingPreferences.Current is not { } store)
        {
            return None with { PageCount = pages };
        }

        return new ChapterReadingProgress(store.PagesReadOf(chapter.BookId, chapter.Number), pages, store.PageOf(chapter.BookId, chapter.Number) ?? 0);
    }
}
