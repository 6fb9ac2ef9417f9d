using ComicReader.Content;
using ComicReader.Core;
using Engine.Diagnostics;

namespace ComicReader.Menu;

/// <summary>Tells the user once, after a language change, that some chapters stay readable in the language they had.</summary>
public static class LanguageKeptMessage
{
    public const string TitleTerm = "Language/Kept/Title";

    /// <summary>The term that explains why the chapters could not switch.</summary>
    public static string ReasonTerm(ChapterLoadError error) => error switch
    {
        ChapterLoadError.NoConnection => "Language/Kept/NoConnection",
        ChapterLoadError.ServerError => "Language/Kept/ServerError",
        _ => "Language/Kept/Other",
    };

    public static void Show(ChapterLoadError error)
    {
        var localization = AppPlatform.Current.Localization;
        var title = localization.Translate(TitleTerm);
        var message = localization.Translate(ReasonTerm(error));
        if (Game.MenuRoot?.MessageToast is { } toast)
        {
            toast.Show(title, message);
        }
        else
        {
            Log.Warning($"{title}: {message}");
        }
    }
}
