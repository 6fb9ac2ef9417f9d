using System.Globalization;
using ComicReader.Core;
using Engine.Storage;

namespace ComicReader.Reader;

/// <summary>How far into its page a chapter read as a strip was left, per book and chapter.</summary>
public sealed class StripPositionStore(Preferences preferences)
{
    public static StripPositionStore? Current => AppPlatform.IsInstalled ? new(AppPlatform.Current.Preferences) : null;

    /// <summary>The fraction of <paramref name="page"/> scrolled past when the chapter was left there, else 0.</summary>
    public float FractionOf(int book, int chapter, int page)
    {
        if (preferences.GetInt(Key(book, chapter, "StripPage"), -1) != page)
        {
            return 0f;
        }

        var fraction = preferences.GetFloat(Key(book, chapter, "StripOffset"), 0f);
        return float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
    }

    public void Store(int book, int chapter, int page, float fraction)
    {
        preferences.SetInt(Key(book, chapter, "StripPage"), page);
        preferences.SetFloat(Key(book, chapter, "StripOffset"), Math.Clamp(fraction, 0f, 1f));
        preferences.Save();
    }

    private static string Key(int book, int chapter, string name) =>
        string.Format(CultureInfo.InvariantCulture, "Reader:Book{0}:Chapter{1}:{2}", book, chapter, name);
}
