using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>
/// Reloads every chapter of the first arc after a language change, strictly one after another, and
/// raises <see cref="ChaptersReloaded"/> once after the last chapter of the last book. A chapter whose
/// package in the new language could not be had stays readable in the language it has; those are listed
/// in <see cref="KeptInTheirLanguage"/> when the event is raised, so the user can be told once.
/// </summary>
public sealed class ChapterLoadingSystem : Behaviour
{
    private readonly List<ChapterModel> keptInTheirLanguage = [];
    private bool isInLoading;

    /// <summary>Raised when the reload of all chapters has finished.</summary>
    public event Action? ChaptersReloaded;

    /// <summary>A reload of all chapters is running.</summary>
    public bool IsInLoading => isInLoading;

    /// <summary>After the last reload: the chapters still readable only in another language than the current one.</summary>
    public IReadOnlyList<ChapterModel> KeptInTheirLanguage => keptInTheirLanguage;

    /// <summary>Why the first of <see cref="KeptInTheirLanguage"/> could not switch.</summary>
    public ChapterLoadError KeptReason => keptInTheirLanguage.Count == 0 ? ChapterLoadError.None : keptInTheirLanguage[0].LastLoadError;

    /// <summary>Starts the reload of all chapters; ignored while one runs (it is never cancelled).</summary>
    public void ReloadChapters()
    {
        if (isInLoading)
        {
            Log.Info("Pellmor: the chapters are already reloading; the new reload is ignored");
            return;
        }

        StartRoutine(ReloadChaptersRoutine());
    }

    private IEnumerator<Wait> ReloadChaptersRoutine()
    {
        isInLoading = true;
        keptInTheirLanguage.Clear();
        try
        {
            var arcs = GameData.ArcCollection?.Arch;
            if (arcs is { Length: > 0 })
            {
                foreach (var book in arcs[0].books)
                {
                    foreach (var chapter in book.chapters)
                    {
                        // A load still running (the start-up reload) would swallow this one and end in the old language.
                        while (chapter.IsInReloading)
                        {
                            yield return Wait.NextFrame;
                        }

                        chapter.ReloadAssetBundle();
                        do
                        {
                            yield return Wait.NextFrame;
                        }
                        while (chapter.IsInReloading);

                        if (chapter.IsInOtherLanguage)
                        {
                            keptInTheirLanguage.Add(chapter);
                        }
                    }
                }
            }

            ChaptersReloaded?.Invoke();
        }
        finally
        {
            isInLoading = false;
        }
    }
}
