/*
 * Turns a chapter load error into a translated title and reason, then puts them on the menu's
 * toast or, when there is none, in the log. Errors without a term of their own share the Unknown
 * one.
 */
using ComicReader.Content;
using ComicReader.Core;
using Engine.Diagnostics;

namespace ComicReader.Menu;

/// <summary>Tells the user that a download failed and why, through the menu's message card.</summary>
public static class DownloadFailureMessage
{
    public const string TitleTerm = "Download/Failed/Title";

    /// <summary>The term that explains <paramref name="error"/> to the user.</summary>
    public static string ReasonTerm(ChapterLoadError error) => error switch
    {
        ChapterLoadError.NoConnection => "Download/Failed/NoConnection",
        ChapterLoadError.Stalled => "Download/Failed/Stalled",
        ChapterLoadError.NotFound => "Download/Failed/NotFound",
        ChapterLoadError.ServerError => "Download/Failed/ServerError",
        ChapterLoadError.BadAddress => "Download/Failed/BadAddress",
        ChapterLoadError.DiskFull => "Download/Failed/DiskFull",
        ChapterLoadError.DamagedPackage => "Download/Failed/Damaged",
        ChapterLoadError.TooLarge => "Download/Failed/TooLarge",
        ChapterLoadError.MissingChapter => "Download/Failed/MissingChapter",
        ChapterLoadError.BadManifest => "Download/Failed/BadManifest",
        ChapterLoadError.StorageError => "Download/Failed/Storage",
        _ => "Download/Failed/Unknown",
    };

    /// <summary>
    /// DiskFull, for example, shows the translation of Download/Failed/DiskFull under the common
    /// title. Nothing is returned, so a caller cannot tell whether the toast or the log got the
    /// message.
    /// </summary>
    public static void Show(ChapterLoadError error)
    {
        var title = Translate(TitleTerm);
        var message = Translate(ReasonTerm(error));
        // Fails to match both when there is no menu root and when the root has no toast.
        if (Game.MenuRoot?.MessageToast is { } toast)
        {
            toast.Show(title, message);
        }
        else
        {
            Log.Warning($"{title}: {message}");
        }
    }

    /// <summary>
    /// AppPlatform.Current is read only once a platform is installed; before that the term itself
    /// is returned, so the log line still names the reason.
    /// </summary>
    private static string Translate(string term) => AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(term) : term;
}
