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

    public Text? title;
    public Text? timer;
    public BookBtn? book;

    protected override void Start()
    {
        if (FindLockedChapter() is { } chapter)
        {
            ShowCountdown(chapter);
        }
        else
        {
            SetTitle(SoonTerm);
            timer?.Object.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (FindLockedChapter() is { } chapter)
        {
            ShowCountdown(chapter);
        }
        else
        {
            SetTitle(SoonTerm);
        }
    }

    private static string Translate(string term) => AppPlatform.Current.Localization.Translate(term);

    private ChapterModel? FindLockedChapter() =>
        book?.BookModel?.chapters.OrderBy(c => c.Number).FirstOrDefault(c => c.IsLockedByTime);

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
