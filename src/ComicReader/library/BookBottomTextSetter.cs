using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>The line under a book: "NEW CHAPTER" with a live countdown while a chapter awaits its release, else "Soon".</summary>
public sealed class BookBottomTextSetter : Behaviour
{
    public const string NewChapterTerm = "NEW CHAPTER";
    public const string SoonTerm = "Soon";

    /// <summary>Said under a book of the user's own files, which has no releases to wait for.</summary>
    public const string LocalTerm = "Local/Shelf/Label";

    public Text? title;
    public Text? timer;
    public BookBtn? book;

    protected override void Start()
    {
        if (book?.BookModel is { IsLocal: true })
        {
            SetTitle(LocalTerm);
            timer?.Object.SetActive(false);
        }
        else if (FindLockedChapter() is { } chapter)
        {
            ShowCountdown(chapter);
        }
        else
        {
            SetTitle(SoonTerm);
            timer?.Object.SetActive(false);
        }
    }

    // The page is pooled: a book shown on it after one with a countdown must not keep that countdown's line.
    protected override void Update()
    {
        if (book?.BookModel is { IsLocal: true })
        {
            SetTitle(LocalTerm);
            ShowTimer(false);
        }
        else if (FindLockedChapter() is { } chapter)
        {
            ShowCountdown(chapter);
            ShowTimer(true);
        }
        else
        {
            SetTitle(SoonTerm);
            ShowTimer(false);
        }
    }

    private void ShowTimer(bool shown)
    {
        if (timer is not null && timer.Object.ActiveSelf != shown)
        {
            timer.Object.SetActive(shown);
        }
    }

    private static string Translate(string term) => AppPlatform.Current.Localization.Translate(term);

    /// <summary>The lowest-numbered chapter still awaiting its release: one pass, nothing sorted or allocated, as it runs every frame.</summary>
    private ChapterModel? FindLockedChapter()
    {
        ChapterModel? found = null;
        foreach (var chapter in book?.BookModel?.chapters ?? [])
        {
            if ((found is null || chapter.Number < found.Number) && chapter.IsLockedByTime)
            {
                found = chapter;
            }
        }

        return found;
    }

    private void ShowCountdown(ChapterModel chapter)
    {
        if (timer is not null)
        {
            timer.Content = chapter.ReleaseTimeString;
        }

        SetTitle(NewChapterTerm);
    }

    private void SetTitle(string term)
    {
        if (title is not null)
        {
            title.Content = Translate(term);
        }
    }
}
