using ComicReader.Core;
using Engine.Core;
using Engine.Input;

namespace ComicReader.Menu;

/// <summary>
/// A menu popup bound to one screen mode. It opens when its mode becomes current and closes when the user
/// backs out of it or when a mode it does not tolerate comes in front. The components that take part in
/// opening or closing (its animation, a character) each get a completion callback; the popup counts them
/// and declares itself open, or finishes closing and pops the current mode, when the last one calls back.
/// </summary>
public class PopupController : Behaviour
{
    public Mode mode = Mode.None;
    public List<Mode> allowedModesInFront = [];

    protected bool isInOpenning;
    protected bool isInClosing;

    /// <summary>Raised when an opening begins; every subscriber calls the callback once when its part is done.</summary>
    public event Action<Action>? PopupOpening;

    /// <summary>Raised when a closing begins; same contract as <see cref="PopupOpening"/>.</summary>
    public event Action<Action>? PopupClosing;

    public event Action? PopupClosed;

    public Mode PopupMode => mode;

    public bool IsOpen => IsActiveAndEnabled && !isInOpenning && !isInClosing;

    public bool IsOpening => isInOpenning;

    public bool IsClosing => isInClosing;

    protected static MenuRoot? Root => Game.MenuRoot;

    /// <summary>
    /// The popup answers the back key itself while its mode is in front (the menu root then leaves the
    /// press to it). A popup that the user cannot back out of says false.
    /// </summary>
    public virtual bool TakesBackKey => true;

    protected override void Start()
    {
        Object.SetActive(false);
        if (Root is { } root)
        {
            root.ModeChanged += OnModeChanged;
            root.RegisterPopup(this);
        }
    }

    protected override void OnDestroy()
    {
        if (Root is { } root)
        {
            root.ModeChanged -= OnModeChanged;
            root.UnregisterPopup(this);
        }
    }

    protected override void Update()
    {
        // While it opens or closes the popup keeps the press and does nothing with it.
        if (TakesBackKey && Runtime.Current.Input.GetKeyDown(Key.Escape) && !isInOpenning && !isInClosing
            && Root is { IsBackKeyServed: false } root && root.Mode == mode)
        {
            root.MarkBackKeyServed();
            ClosePopup();
        }
    }

    public virtual void OnModeChanged(Mode newMode)
    {
        if (newMode == mode)
        {
            OpenPopup();
        }
        else if (Object.ActiveSelf && !allowedModesInFront.Contains(newMode))
        {
            ClosePopup();
        }
    }

    public void OpenPopup()
    {
        if (isInClosing || isInOpenning || IsActiveAndEnabled)
        {
            return;
        }

        var awaited = PopupOpening?.GetInvocationList().Length ?? 0;
        isInOpenning = true;
        Object.SetActive(true);
        if (awaited == 0)
        {
            isInOpenning = false;
            return;
        }

        PopupOpening?.Invoke(() =>
        {
            if (awaited > 0 && --awaited == 0)
            {
                isInOpenning = false;
            }
        });
    }

    public void ClosePopup()
    {
        // Closing a popup that is closed or already closing would pop a mode that is not its own.
        if (Root is { IsBackLocked: true } || isInClosing || !Object.ActiveSelf)
        {
            return;
        }

        var awaited = PopupClosing?.GetInvocationList().Length ?? 0;
        isInClosing = true;
        if (awaited == 0)
        {
            FinishClosing();
            return;
        }

        PopupClosing?.Invoke(() =>
        {
            if (awaited > 0 && --awaited == 0)
            {
                FinishClosing();
            }
        });
    }

    /// <summary>Hides the popup without the closing protocol and without popping a mode.</summary>
    protected void Dismiss()
    {
        isInOpenning = false;
        Object.SetActive(false);
        PopupClosed?.Invoke();
    }

    private void FinishClosing()
    {
        Object.SetActive(false);
        PopupClosed?.Invoke();
        Root?.PopModeOf(mode);
        isInClosing = false;
    }
}
