using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// A page turn fades the new page (or both pages of a spread) up over about 150 ms instead of cutting to
/// it. Input is never held: the turn itself happens at once, so a second press during the fade turns on
/// straight away and its page starts its own fade. The first page shown when a chapter opens is not faded
/// (the reader's own entrance covers it). Only the pages beside the current one are looked at.
/// </summary>
public sealed class PageTurnFade : Behaviour
{
    /// <summary>Length of a page's fade, in seconds of real time; 0 turns pages with a cut.</summary>
    public float duration = 0.15f;

    /// <summary>Where a fade starts.</summary>
    public const float StartAlpha = 0.25f;

    private readonly HashSet<SceneObject> shown = [];
    private readonly Dictionary<SceneObject, Tween> fades = [];
    private PagesController? reader;
    private bool turned;
    private bool settled;

    /// <summary>True while a page is still fading up.</summary>
    public bool IsFading => fades.Values.Any(t => !t.IsDone);

    protected override void Awake()
    {
        reader = GetComponent<PagesController>();
        if (reader is not null)
        {
            reader.SpreadChanged += OnTurned;
        }
    }

    protected override void OnDestroy()
    {
        if (reader is not null)
        {
            reader.SpreadChanged -= OnTurned;
        }
    }

    protected override void OnEnable()
    {
        settled = false;
        shown.Clear();
    }

    protected override void OnDisable()
    {
        foreach (var (page, fade) in fades)
        {
            fade.Kill();
            Restore(page);
        }

        fades.Clear();
    }

    private void OnTurned() => turned = true;

    protected override void LateUpdate()
    {
        if (reader is null || (!turned && settled))
        {
            return;
        }

        turned = false;
        var now = VisiblePages(reader);
        if (settled && duration > 0f)
        {
            foreach (var page in now)
            {
                if (!shown.Contains(page))
                {
                    FadeUp(page);
                }
            }
        }

        foreach (var page in shown)
        {
            if (!now.Contains(page) && fades.Remove(page, out var fade))
            {
                // Left mid-fade: when it is shown again it starts from full, not from where it stopped.
                fade.Kill();
                Restore(page);
            }
        }

        shown.Clear();
        shown.UnionWith(now);
        settled = reader.CurrentPageId >= 0;
    }

    private void FadeUp(SceneObject page)
    {
        var group = page.GetComponent<CanvasGroup>() ?? page.AddComponent<CanvasGroup>();
        if (fades.Remove(page, out var running))
        {
            running.Kill();
        }

        // Not from nothing: the turn's own frame already shows the new page faintly, never an empty reader.
        group.Alpha = StartAlpha;
        var fade = group.DoFade(1f, duration).SetEase(Ease.OutQuad).SetUpdate(true);
        fade.Completed += () => fades.Remove(page);
        fades[page] = fade;
    }

    private static void Restore(SceneObject page)
    {
        if (!page.IsDestroyed && page.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
        }
    }

    /// <summary>The current page and its neighbours that are on screen (a spread shows two).</summary>
    private static HashSet<SceneObject> VisiblePages(PagesController reader)
    {
        var set = new HashSet<SceneObject>();
        var pages = reader.Pages;
        var current = reader.CurrentPageId;
        for (var i = Math.Max(0, current - 1); i <= Math.Min(pages.Count - 1, current + 2); i++)
        {
            if (!pages[i].IsDestroyed && pages[i].ActiveSelf)
            {
                set.Add(pages[i]);
            }
        }

        return set;
    }
}
