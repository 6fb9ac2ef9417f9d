using ComicReader.Content;
using ComicReader.Core;
using Engine.Storage;

namespace ComicReader.Reader;

/// <summary>How far into its page a chapter read as a strip was left, per book and chapter (see <see cref="ReadingKey"/>).</summary>
public sealed class StripPositionStore(Preferences preferences)
{
    public static StripPositionStore? Current => AppPlatform.IsInstalled ? new(AppPlatform.Current.Preferences) : null;

    /// <summary>The fraction of <paramref name="page"/> scrolled past when the chapter was left there, else 0.</summary>
    public float FractionOf(ChapterModel chapter, int page) => FractionOf(ReadingKey.Of(chapter), page);

    public float FractionOf(int book, int chapter, int page) => FractionOf(ReadingKey.Of(book, chapter), page);

    public void Store(ChapterModel chapter, int page, float fraction) => Store(ReadingKey.Of(chapter), page, fraction);

    public void Store(int book, int chapter, int page, float fraction) => Store(ReadingKey.Of(book, chapter), page, fraction);

    public float FractionOf(ReadingKey key, int page)
    {
        if (preferences.GetInt(BookReadingPreferences.ChapterEntry(key, "StripPage"), -1) != page)
        {
            return 0f;
        }

        var fraction = preferences.GetFloat(BookReadingPreferences.ChapterEntry(key, "StripOffset"), 0f);
        return float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
    }

    public void Store(ReadingKey key, int page, float fraction)
    {
        preferences.SetInt(BookReadingPreferences.ChapterEntry(key, "StripPage"), page);
        preferences.SetFloat(BookReadingPreferences.ChapterEntry(key, "StripOffset"), Math.Clamp(fraction, 0f, 1f));
        preferences.Save();
    }
}
