using System.Globalization;
using ComicReader.Core;
using Engine.Storage;

namespace ComicReader.Reader;

/// <summary>
/// What the reader remembers of each book apart from the others: its reading direction when the reader
/// chose one, its spread mode, how its pages fit the window, and the page each of its chapters was left at and how far it was read.
/// Kept in the preferences beside the settings; the global last position of the settings is left as it is.
/// </summary>
public sealed class BookReadingPreferences(Preferences preferences)
{
    private const int Unset = -1;

    /// <summary>The preferences of the running app, or null before it is installed (some tests build bare screens).</summary>
    public static BookReadingPreferences? Current => AppPlatform.IsInstalled ? new(AppPlatform.Current.Preferences) : null;

    /// <summary>The direction chosen for the book, or <paramref name="fromBook"/> (its own metadata) when none was.</summary>
    public ReadingDirection DirectionOf(int book, ReadingDirection fromBook)
    {
        var stored = preferences.GetInt(Key(book, "Direction"), Unset);
        return Enum.IsDefined((ReadingDirection)stored) ? (ReadingDirection)stored : fromBook;
    }

    public void SetDirection(int book, ReadingDirection direction) => Store(Key(book, "Direction"), (int)direction);

    public SpreadMode SpreadModeOf(int book)
    {
        var stored = preferences.GetInt(Key(book, "Spreads"), (int)SpreadMode.Automatic);
        return Enum.IsDefined((SpreadMode)stored) ? (SpreadMode)stored : SpreadMode.Automatic;
    }

    public void SetSpreadMode(int book, SpreadMode mode) => Store(Key(book, "Spreads"), (int)mode);

    public FitMode FitModeOf(int book)
    {
        var stored = preferences.GetInt(Key(book, "Fit"), (int)FitMode.Page);
        return Enum.IsDefined((FitMode)stored) ? (FitMode)stored : FitMode.Page;
    }

    public void SetFitMode(int book, FitMode mode) => Store(Key(book, "Fit"), (int)mode);

    /// <summary>The page (0-based) the chapter was left at, or null when it was never opened.</summary>
    public int? PageOf(int book, int chapter)
    {
        var stored = preferences.GetInt(Key(book, chapter, "Page"), Unset);
        return stored >= 0 ? stored : null;
    }

    /// <summary>How many pages of the chapter were reached at most (0 when never opened).</summary>
    public int PagesReadOf(int book, int chapter) => Math.Max(0, preferences.GetInt(Key(book, chapter, "Read"), 0));

    /// <summary>The chapter is left at <paramref name="page"/> showing pages up to <paramref name="lastShown"/>; how far it was read only grows.</summary>
    public void StorePage(int book, int chapter, int page, int lastShown)
    {
        preferences.SetInt(Key(book, chapter, "Page"), Math.Max(0, page));
        var read = lastShown + 1;
        if (read > PagesReadOf(book, chapter))
        {
            preferences.SetInt(Key(book, chapter, "Read"), read);
        }

        preferences.Save();
    }

    private void Store(string key, int value)
    {
        preferences.SetInt(key, value);
        preferences.Save();
    }

    private static string Key(int book, string name) => string.Format(CultureInfo.InvariantCulture, "Reader:Book{0}:{1}", book, name);

    private static string Key(int book, int chapter, string name) =>
        string.Format(CultureInfo.InvariantCulture, "Reader:Book{0}:Chapter{1}:{2}", book, chapter, name);
}
