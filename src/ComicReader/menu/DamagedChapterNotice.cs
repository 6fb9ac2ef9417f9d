using System.Globalization;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Menu;

/// <summary>
/// When a chapter's package turns out to be damaged (a page fails its check or does not decode), leaves
/// the reader if it shows that chapter and tells the user which page and why; the chapter itself drops the
/// package and offers its download again.
/// </summary>
public sealed class DamagedChapterNotice : Behaviour
{
    public const string TitleTerm = "Chapter/Damaged/Title";

    private DamagedPackageReports? reports;

    public static string MessageTerm(PageDamage damage) =>
        damage == PageDamage.FailsCheck ? "Chapter/Damaged/PageCheck" : "Chapter/Damaged/PageDecode";

    protected override void Awake()
    {
        reports = DamagedPackageReports.Of(Runtime.Current);
        reports.Reported += OnReported;
    }

    protected override void OnDestroy()
    {
        if (reports is not null)
        {
            reports.Reported -= OnReported;
            reports = null;
        }
    }

    private static string Translate(string term) => AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(term) : term;

    private void OnReported(DamagedPageReport report)
    {
        var root = Game.MenuRoot;
        var reading = root is { Mode: Mode.Pages }
            && Object.GetComponentInChildren<ChapterSelector>(includeInactive: true) is { } selector
            && selector.CurrentOpenChapter == report.Chapter;
        if (reading)
        {
            root!.PopMode();
        }

        var title = Translate(TitleTerm);
        var message = string.Format(CultureInfo.CurrentCulture, Translate(MessageTerm(report.Damage)), report.PageNumber);
        if (root?.MessageToast is { } toast)
        {
            toast.Show(title, message);
        }
        else
        {
            Log.Warning($"{title}: {message}");
        }
    }
}
