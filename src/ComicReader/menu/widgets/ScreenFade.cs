using ComicReader.Core;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// A screen that comes in (the main menu, the library, the reader) fades up over the background instead of
/// appearing in one frame, and steps back (fades away, staying where it is) while a popup named in
/// <see cref="stepBackFor"/> is in front of it, so a card over the main menu stands over the background
/// alone rather than over the menu's title and buttons. It takes taps from its first frame: a fade never
/// holds input back, and a screen left before its fade ends simply goes. The main menu's first showing,
/// when the scene is built, is not faded (<see cref="fadeFirstShowing"/> off: the start-up curtain covers it).
/// </summary>
public sealed class ScreenFade : Behaviour
{
    /// <summary>Length of a fade, in seconds of real time.</summary>
    public float duration = 0.2f;

    /// <summary>Whether the very first showing fades too.</summary>
    public bool fadeFirstShowing = true;

    /// <summary>Modes in front of which the screen steps back.</summary>
    public List<Mode> stepBackFor = [];

    private CanvasGroup? group;
    private Tween? fade;
    private bool shownOnce;
    private MenuRoot? subscribedRoot;
    private float fadingTo = 1f;

    /// <summary>True while a fade runs.</summary>
    public bool IsFading => fade is { IsDone: false };

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        if (Game.MenuRoot is { } root)
        {
            root.ModeChanged += OnModeChanged;
            subscribedRoot = root;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedRoot is not null)
        {
            subscribedRoot.ModeChanged -= OnModeChanged;
            subscribedRoot = null;
        }
    }

    protected override void OnEnable()
    {
        if (group is null)
        {
            return;
        }

        var first = !shownOnce;
        shownOnce = true;
        fade?.Kill();
        fade = null;
        if ((first && !fadeFirstShowing) || duration <= 0f)
        {
            group.Alpha = Target();
            return;
        }

        group.Alpha = 0f;
        FadeTo(Target());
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

    private void OnModeChanged(Mode mode)
    {
        if (group is null || !IsActiveAndEnabled)
        {
            return;
        }

        var target = Target();
        if (MathF.Abs(group.Alpha - target) > 1e-4f && !(fade is { IsDone: false } && fadingTo == target))
        {
            FadeTo(target);
        }
    }

    private float Target() => Game.MenuRoot is { } root && stepBackFor.Contains(root.Mode) ? 0f : 1f;

    private void FadeTo(float target)
    {
        fade?.Kill();
        fadingTo = target;
        if (duration <= 0f)
        {
            group!.Alpha = target;
            fade = null;
            return;
        }

        fade = group!.DoFade(target, duration).SetEase(Ease.OutQuad).SetUpdate(true);
    }
}
