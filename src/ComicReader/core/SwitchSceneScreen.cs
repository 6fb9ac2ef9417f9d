/*
 * Fades a full-screen image in and out for StateManager, which holds its scene switch until the
 * FadeIn callback arrives, so FadeTo reports completion even without an image.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Core;

/// <summary>The full-screen fade shown while an animated state switch swaps scenes.</summary>
public sealed class SwitchSceneScreen : Behaviour, IFadeScreen
{
    public Image? splashImage;
    private Tween? anim;

    protected override void Awake()
    {
        if (splashImage is not null)
        {
            splashImage.Color = splashImage.Color.WithAlpha(0f);
        }
    }

    public void FadeIn(Action? callBack)
    {
        Object.SetActive(true);
        // A pending fade-out would go on lowering the alpha and then deactivate the object, so it
        // ends before the new tween starts.
        anim?.Kill(false);
        anim = FadeTo(1f, 0.03f, 0f, () => callBack?.Invoke());
    }

    public void FadeOut(Action? callBack)
    {
        anim?.Kill(false);
        anim = FadeTo(0f, 0.2f, 0.1f, () =>
        {
            callBack?.Invoke();
            Object.SetActive(false);
        });
    }

    private Tween? FadeTo(float alpha, float duration, float delay, Action onComplete)
    {
        if (splashImage is null)
        {
            // With no image the callback runs before FadeIn or FadeOut returns.
            onComplete();
            return null;
        }

        var image = splashImage;
        return TransformTweenExtensions.DoFade(image, () => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, duration)
            .SetDelay(delay)
            .OnComplete(onComplete);
    }
}
