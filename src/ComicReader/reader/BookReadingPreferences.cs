using ComicReader.Content;
using ComicReader.Core;
using Engine.Storage;

namespace ComicReader.Reader;

/// <summary>
/// What the reader remembers of each book apart from the others: its reading direction when the reader
/// chose one, its spread mode, how its pages fit the window, and the page each of its chapters was left at and how far it was read.
/// Kept in the preferences beside the settings; the global last position of the settings is left as it is.
/// A book is known by its <see cref="ReadingKey"/>: its number in the catalog, its content for the user's own.
/// </summary>
public sealed class BookReadingPreferences(Preferences preferences)
{
    private const int Unset = -1;

    /// <summary>The preferences of the running app, or null before it is installed (some tests build bare screens).</summary>
    public static BookReadingPreferences? Current => AppPlatform.IsInstalled ? new(AppPlatform.Current.Preferences) : null;

    /// <summary>The direction chosen for the chapter's book, or <paramref name="fromBook"/> (its own metadata) when none was.</summary>
    public ReadingDirection DirectionOf(ChapterModel chapter, ReadingDirection fromBook) => DirectionOf(ReadingKey.Of(chapter), fromBook);

    public ReadingDirection DirectionOf(int book, ReadingDirection fromBook) => DirectionOf(ReadingKey.Of(book, 0), fromBook);

    public void SetDirection(ChapterModel chapter, ReadingDirection direction) => SetDirection(ReadingKey.Of(chapter), direction);

    public void SetDirection(int book, ReadingDirection direction) => SetDirection(ReadingKey.Of(book, 0), direction);

    public SpreadMode SpreadModeOf(ChapterModel chapter) => SpreadModeOf(ReadingKey.Of(chapter));

    public SpreadMode SpreadModeOf(int book) => SpreadModeOf(ReadingKey.Of(book, 0));

    public void SetSpreadMode(ChapterModel chapter, SpreadMode mode) => SetSpreadMode(ReadingKey.Of(chapter), mode);

    public void SetSpreadMode(int book, SpreadMode mode) => SetSpreadMode(ReadingKey.Of(book, 0), mode);

    public FitMode FitModeOf(ChapterModel chapter) => FitModeOf(ReadingKey.Of(chapter));

    public FitMode FitModeOf(int book) => FitModeOf(ReadingKey.Of(book, 0));

    public void SetFitMode(ChapterModel chapter, FitMode mode) => SetFitMode(ReadingKey.Of(chapter), mode);

    public void SetFitMode(int book, FitMode mode) => SetFitMode(ReadingKey.Of(book, 0), mode);

    /// <summary>The page (0-based) the chapter was left at, or null when it was never opened.</summary>
    public int? PageOf(ChapterModel chapter) => PageOf(ReadingKey.Of(chapter));

    public int? PageOf(int book, int chapter) => PageOf(ReadingKey.Of(book, chapter));

    /// <summary>How many pages of the chapter were reached at most (0 when never opened).</summary>
    public int PagesReadOf(ChapterModel chapter) => PagesReadOf(ReadingKey.Of(chapter));

    public int PagesReadOf(int book, int chapter) => PagesReadOf(ReadingKey.Of(book, chapter));

    /// <summary>The chapter is left at <paramref name="page"/> showing pages up to <paramref name="lastShown"/>; how far it was read only grows.</summary>
    public void StorePage(ChapterModel chapter, int page, int lastShown) => StorePage(ReadingKey.Of(chapter), page, lastShown);

    /// <summary>As <see cref="StorePage(ChapterModel, int, int)"/>, left for the next save of the preferences (the settings' own, made just after).</summary>
    public void StorePageUnsaved(ChapterModel chapter, int page, int lastShown) => StorePage(ReadingKey.Of(chapter), page, lastShown, save: false);

    public void StorePage(int book, int chapter, int page, int lastShown) => StorePage(ReadingKey.Of(book, chapter), page, lastShown);

    public ReadingDirection DirectionOf(ReadingKey key, ReadingDirection fromBook)
    {
        var stored = preferences.GetInt(BookEntry(key, "Direction"), Unset);
        return Enum.IsDefined((ReadingDirection)stored) ? (ReadingDirection)stored : fromBook;
    }

    public void SetDirection(ReadingKey key, ReadingDirection direction) => Store(BookEntry(key, "Direction"), (int)direction);

    public SpreadMode SpreadModeOf(ReadingKey key)
    {
        var stored = preferences.GetInt(BookEntry(key, "Spreads"), (int)SpreadMode.Automatic);
        return Enum.IsDefined((SpreadMode)stored) ? (SpreadMode)stored : SpreadMode.Automatic;
    }

    public void SetSpreadMode(ReadingKey key, SpreadMode mode) => Store(BookEntry(key, "Spreads"), (int)mode);

    public FitMode FitModeOf(ReadingKey key)
    {
        var stored = preferences.GetInt(BookEntry(key, "Fit"), (int)FitMode.Page);
        return Enum.IsDefined((FitMode)stored) ? (FitMode)stored : FitMode.Page;
    }

    public void SetFitMode(ReadingKey key, FitMode mode) => Store(BookEntry(key, "Fit"), (int)mode);

    /// <summary>The strip's column width chosen for the chapter's book, as a share of the window's height, or <paramref name="fallback"/>.</summary>
    public float StripWidthOf(ChapterModel chapter, float fallback)
    {
        var stored = preferences.GetFloat(BookEntry(ReadingKey.Of(chapter), "StripWidth"), fallback);
        return float.IsFinite(stored) && stored > 0 ? stored : fallback;
    }

    public void SetStripWidth(ChapterModel chapter, float share)
    {
        preferences.SetFloat(BookEntry(ReadingKey.Of(chapter), "StripWidth"), share);
        preferences.Save();
    }

    public int? PageOf(ReadingKey key)
    {
        var stored = preferences.GetInt(ChapterEntry(key, "Page"), Unset);
        return stored >= 0 ? stored : null;
    }

    public int PagesReadOf(ReadingKey key) => Math.Max(0, preferences.GetInt(ChapterEntry(key, "Read"), 0));

    public void StorePage(ReadingKey key, int page, int lastShown) => StorePage(key, page, lastShown, save: true);

    private void StorePage(ReadingKey key, int page, int lastShown, bool save)
    {
        preferences.SetInt(ChapterEntry(key, "Page"), Math.Max(0, page));
        var read = lastShown + 1;
        if (read > PagesReadOf(key))
        {
            preferences.SetInt(ChapterEntry(key, "Read"), read);
        }

        if (save)
        {
            preferences.Save();
        }
    }

    private void Store(string entry, int value)
    {
        preferences.SetInt(entry, value);
        preferences.Save();
    }

    /// <summary>A book-wide entry: "Reader:Book3:Spreads" (the catalog's third book) or "Reader:Local…:Spreads".</summary>
    internal static string BookEntry(ReadingKey key, string name) => $"Reader:{key.Book}:{name}";

    internal static string ChapterEntry(ReadingKey key, string name) => $"Reader:{key.Book}:{key.Chapter}:{name}";
}
