using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>
/// Reloads every chapter of the first arc after a language change, strictly one after another, and
/// raises <see cref="ChaptersReloaded"/> once after the last chapter of the last book.
/// </summary>
public sealed class ChapterLoadingSystem : Behaviour
{
    private bool isInLoading;

    /// <summary>Raised when the reload of all chapters has finished.</summary>
    public event Action? ChaptersReloaded;

    /// <summary>A reload of all chapters is running.</summary>
    public bool IsInLoading => isInLoading;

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
        try
        {
            var arcs = GameData.ArcCollection?.Arch;
            if (arcs is { Length: > 0 })
            {
                foreach (var book in arcs[0].books)
                {
                    foreach (var chapter in book.chapters)
                    {
                        chapter.ReloadAssetBundle();
                        do
                        {
                            yield return Wait.NextFrame;
                        }
                        while (chapter.IsInReloading);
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
