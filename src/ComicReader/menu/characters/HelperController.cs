namespace ComicReader.Menu;

/// <summary>
/// The helper character standing in a popup: it plays its start animation as the popup opens and its
/// finish animation as it closes (the popup counts both as participants), and can be shown and hidden
/// on its own (the options popup hides it while the language reloads). Every one-shot holds the back lock.
/// </summary>
public class HelperController : MenuCharacter
{
    public string startAnimation = "start";
    public string finishAnimation = "finish";
    public string showAnimation = "show";
    public string hideAnimation = "hide";
    public string idleAnimation = "idle";

    private PopupController? popup;

    public event Action? Hidden;

    protected override void Awake()
    {
        base.Awake();
        popup = GetComponentInParent<PopupController>(includeInactive: true);
        if (popup is not null)
        {
            popup.PopupOpening += OnPopupOpenned;
            popup.PopupClosing += OnPopupClosing;
        }
    }

    protected override void OnDestroy()
    {
        if (popup is not null)
        {
            popup.PopupOpening -= OnPopupOpenned;
            popup.PopupClosing -= OnPopupClosing;
        }

        base.OnDestroy();
    }

    public void Show()
    {
        Object.SetActive(true);
        PlayOneShot(showAnimation, () => SetAnimation(idleAnimation, true));
    }

    public void Hide()
    {
        PlayOneShot(hideAnimation, () =>
        {
            Object.SetActive(false);
            Hidden?.Invoke();
        });
    }

    public void OnPopupOpenned(Action? callback)
    {
        PlayOneShot(startAnimation, () =>
        {
            callback?.Invoke();
            SetAnimation(idleAnimation, true);
        });
    }

    public void OnPopupClosing(Action? callback) => PlayOneShot(finishAnimation, () => callback?.Invoke());
}
