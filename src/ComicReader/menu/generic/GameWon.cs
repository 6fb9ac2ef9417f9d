using ComicReader.Core;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// A game's victory screen: the score, a hint, and two running tweens (the glow turning and the badge
/// pulsing). Closing it, by its button or by the fade, goes back to the menu state.
/// </summary>
public class GameWon : GenericPopup
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public Text? titleText;

    public Text? scoreText;

    public SceneObject? hint;

    public Button? exitButton;

    public Transform? glow;

    public Transform? badge;

    [NonConfigured]
    public WinPopupData? data;
#pragma warning restore IDE1006

    private Tween? glowTween;
    private Tween? badgeTween;

    public GameWon()
    {
        CanBeClosedByClickOnFade = true;
        CallBack = PopupId.NoPopUp;
    }

    /// <summary>Whether the two victory tweens are running.</summary>
    public bool TweensRunning => glowTween is { IsDone: false } || badgeTween is { IsDone: false };

    public override void Activate(object? data)
    {
        hint?.SetActive(false);
        if (data is WinPopupData win)
        {
            this.data = win;
            if (scoreText is not null)
            {
                scoreText.Content = win.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        if (glow is not null)
        {
            glowTween = glow.DoRotate(glow.LocalRotation - 360f, 6f).SetEase(Ease.Linear).SetLoops(-1);
        }

        if (badge is not null)
        {
            badgeTween = badge.DoScale(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public override void CloseSelf() => Game.StateManager?.SetState(GameState.Menu, true, false);

    public void OnExitClick()
    {
        glowTween?.Kill();
        badgeTween?.Kill();
        CloseSelf();
    }

    /// <summary>What the victory screen is opened with.</summary>
    public sealed class WinPopupData
    {
#pragma warning disable IDE1006 // the framework's own lower-case names
        public int score;
#pragma warning restore IDE1006
    }
}
