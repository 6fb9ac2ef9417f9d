/*
 * Holds a boolean and draws it on three optional parts: background, knob and label. A release over
 * the toggle goes through Flip, which changes the value, tells the listeners and animates;
 * SetState changes the value and draws it silently, at once or animated. Waking and a language
 * change redraw at once from the current value. UpdateState does the drawing for them all and
 * first kills the tweens still running on a part, so quick repeated flips do not fight over the
 * same property.
 */
using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// An animated on/off toggle: the "on" background fades, the knob slides and bounces, and the ON/OFF label
/// slides to the other side and takes the localized text of the new state. Only a release over the
/// toggle flips it (and raises <see cref="OnValueChanged"/>); <see cref="SetState"/> raises nothing.
/// </summary>
public sealed class MyToggleController : ExtendedBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string OnTerm = "DefaultUI/ui_on";
    public const string OffTerm = "DefaultUI/ui_off";

    public readonly ToggleClickEvent OnValueChanged = new();

#pragma warning disable IDE1006 // the framework's own lower-case names
    public Image? onBackImage;

    public Transform? toggleImage;

    public Text? text;

    public TogglePositions togglePos = new(-50f, 50f);

    public TogglePositions textPos = new(-40f, 40f);

    /// <summary>The label's colour on the coloured "on" back and on the pale track when off.</summary>
    public Color onTextColor = Color.White;

    public Color offTextColor = Color.White;
#pragma warning restore IDE1006

    [Configured]
    private bool isOn;

    /// <summary>
    /// The instance subscribed to in Awake is kept so that OnDestroy detaches from that one,
    /// whatever Game.Settings holds by then.
    /// </summary>
    private Settings? subscribedSettings;

    public bool IsOn => isOn;

    protected override void Awake()
    {
        UpdateState(true);
        subscribedSettings = Game.Settings;
        if (subscribedSettings is not null)
        {
            subscribedSettings.LanguageChangedEvent += OnLanguageChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedSettings is not null)
        {
            subscribedSettings.LanguageChangedEvent -= OnLanguageChanged;
            subscribedSettings = null;
        }
    }

    /// <summary>Shows <paramref name="state"/> without raising <see cref="OnValueChanged"/>.</summary>
    public void SetState(bool state, bool insta)
    {
        isOn = state;
        UpdateState(insta);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Taking the press is what brings the release here.
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A press that is no longer eligible for a click, or that ends elsewhere, leaves the state
        // alone.
        if (!eventData.EligibleForClick || !IsOver(eventData.Position))
        {
            return;
        }

        Flip();
    }

    /// <summary>Turns the switch over as a click does (the keyboard's Enter), raising <see cref="OnValueChanged"/>.</summary>
    public void Flip()
    {
        isOn = !isOn;
        // Listeners run before the drawing and already see the new IsOn. If one calls SetState to
        // put the old value back, the UpdateState below reads that value and animates to it.
        OnValueChanged.Invoke(isOn);
        UpdateState(false);
    }

    private void OnLanguageChanged(LanguageKind language) => UpdateState(true);

    private bool IsOver(Vector2 screenPoint)
    {
        // The raycast may hit a child such as the knob or the label, so the walk goes up the
        // parents until it meets this object. A hit on something unrelated, or no hit, ends at
        // null and counts as outside.
        var hit = UiSystem.Of(Runtime.Current).Raycast(screenPoint)?.Object;
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == Object)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateState(bool insta)
    {
        var d = insta ? 0f : 0.25f;
        var tweens = TweenManager.Of(Runtime.Current);

        if (onBackImage is not null)
        {
            tweens.KillTarget(onBackImage);
            var alpha = isOn ? 1f : 0f;
            var image = onBackImage;
            if (insta)
            {
                image.Color = image.Color.WithAlpha(alpha);
            }
            else
            {
                TransformTweenExtensions.DoFade(image, () => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, d);
            }
        }

        if (toggleImage is not null)
        {
            // This stops the slide and also the squash sequence, which is registered on the same
            // target below.
            tweens.KillTarget(toggleImage);
            var x = isOn ? togglePos.right : togglePos.left;
            if (insta)
            {
                toggleImage.LocalPosition = toggleImage.LocalPosition with { X = x };
            }
            else
            {
                toggleImage.DoLocalMoveX(x, d).SetEase(Ease.InOutExpo);

                // The squash runs alongside the slide and outlasts it: 0.07 s flattening plus 0.45
                // s springing back is 0.52 s, against 0.25 s for the move.
                var squash = new Sequence();
                squash.Append(toggleImage.DoScale(new Vector3(1.1f, 0.9f, 0f), 0.07f));
                squash.Append(toggleImage.DoScale(1f, 0.45f).SetEase(Ease.OutBack));
                // Without a target of its own the sequence would not be found by the KillTarget
                // call above on the next flip.
                squash.SetTarget(toggleImage);
            }
        }

        var term = isOn ? OnTerm : OffTerm;
        // With no platform installed there is no translator, so the raw term is shown.
        var label = AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(term) : term;

        if (text is not null)
        {
            var t = text;
            var rect = t.Transform;
            tweens.KillTarget(rect);
            tweens.KillTarget(t);
            // The label takes the side opposite the knob: with the default positions, on puts the
            // knob at 50 and the label at -40.
            var x = isOn ? textPos.left : textPos.right;
            var color = isOn ? onTextColor : offTextColor;
            if (insta)
            {
                rect.LocalPosition = rect.LocalPosition with { X = x };
                t.Content = label.ToUpperInvariant();
                t.Color = color;
            }
            else
            {
                // Text and colour change in the start callback, not here, so the old label stays
                // until the delayed slide begins. Delay and slide together take 0.35 s.
                rect.DoLocalMoveX(x, 0.2f)
                    .SetEase(Ease.InOutExpo)
                    .SetDelay(0.15f)
                    .OnStart(() =>
                    {
                        t.Content = label.ToUpperInvariant();
                        t.Color = color;
                    });
            }
        }
    }
}
