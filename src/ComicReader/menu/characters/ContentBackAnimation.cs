using ComicReader.Core;
using Engine.Animation;
using Engine.Core;
using Engine.Routines;

namespace ComicReader.Menu;

/// <summary>
/// The backdrop behind the library: plays its show clip when the carousel opens and its hide clip when the
/// main menu returns. While the hide clip plays it still counts as shown.
/// </summary>
public class ContentBackAnimation : Behaviour
{
    public AnimationClip? showAnimation;
    public AnimationClip? hideAnimation;

    private ClipPlayer? anim;
    private bool isShown;
    private bool isHiding;
    private MenuRoot? root;

    public bool IsShown => isShown;

    protected override void Awake() => anim = GetComponent<ClipPlayer>();

    protected override void Start()
    {
        root = Game.MenuRoot;
        if (root is not null)
        {
            root.ModeChanged += OnModeChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (root is not null)
        {
            root.ModeChanged -= OnModeChanged;
        }
    }

    private void OnModeChanged(Mode mode)
    {
        if (mode == Mode.Menu)
        {
            Hide();
        }
        else if (mode == Mode.Books)
        {
            Show();
        }
    }

    private void Show()
    {
        if (isShown)
        {
            return;
        }

        isShown = true;
        if (showAnimation is not null)
        {
            anim?.Play(showAnimation);
        }
    }

    private void Hide()
    {
        if (!isShown)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            isShown = false;
            return;
        }

        StartRoutine(HideRoutine());
    }

    // A hide clip cut short by deactivation still ends the shown state.
    protected override void OnDisable()
    {
        if (isHiding)
        {
            isHiding = false;
            isShown = false;
        }
    }

    private IEnumerator<Wait> HideRoutine()
    {
        isHiding = true;
        if (hideAnimation is not null && anim is not null)
        {
            anim.Play(hideAnimation);
            while (anim.IsPlaying())
            {
                yield return Wait.NextFrame;
            }
        }

        isHiding = false;
        isShown = false;
    }
}
