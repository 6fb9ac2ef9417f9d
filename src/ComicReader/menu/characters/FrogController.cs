using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// The frog shown while something loads: its start animation brings it in (then it idles), its finish
/// animation takes it away. Each of the two holds the menu's back lock while it plays, and
/// <see cref="Shown"/> and <see cref="Hidden"/> are raised before the lock is released.
/// </summary>
public class FrogController : MenuCharacter
{
    public string startAnimation = "start";
    public string finishAnimation = "finish";
    public string idleAnimation = "idle";

    public event Action? Shown;

    public event Action? Hidden;

    public void Show()
    {
        Object.SetActive(true);
        PlayOneShot(startAnimation, () =>
        {
            SetAnimation(idleAnimation, true);
            Shown?.Invoke();
        });
    }

    public void Hide()
    {
        PlayOneShot(finishAnimation, () =>
        {
            Object.SetActive(false);
            Hidden?.Invoke();
        });
    }
}
