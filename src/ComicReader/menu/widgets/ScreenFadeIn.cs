using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// A screen that comes in (the main menu, the library, the reader) fades up over the background instead of
/// appearing in one frame. It takes taps from its first frame: the fade never holds input back, and a
/// screen left before its fade ends simply goes. The main menu's first showing, when the scene is built,
/// is not faded (<see cref="fadeFirstShowing"/> off: the start-up curtain covers it).
/// </summary>
public sealed class ScreenFadeIn : Behaviour
{
    /// <summary>Length of the fade, in seconds of real time.</summary>
    public float duration = 0.2f;

    /// <summary>Whether the very first showing fades too.</summary>
    public bool fadeFirstShowing = true;

    private CanvasGroup? group;
    private Tween? fade;
    private bool shownOnce;

    /// <summary>True while the fade runs.</summary>
    public bool IsFading => fade is { IsDone: false };

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (group is null)
        {
            return;
        }

        var first = !shownOnce;
        shownOnce = true;
        if ((first && !fadeFirstShowing) || duration <= 0f)
        {
            group.Alpha = 1f;
            return;
        }

        fade?.Kill();
        group.Alpha = 0f;
        fade = group.DoFade(1f, duration).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        fade?.Kill();
        fade = null;
        if (group is not null)
        {
            group.Alpha = 1f;
        }
    }
}
