using Engine.Animation;

namespace ComicReader.Menu;

/// <summary>
/// The popups canvas's animation states: "Show" and "Hide" fade the dim layer ("Fade") with the popup
/// ("Panel"); "ShowPanel" and "HidePanel" swap the popup while the dim layer stays. Each state is entered
/// from "Idle" by its trigger, and each clip ends with the event that tells the controller it is over.
/// </summary>
public static class PopupsAnimation
{
    public const string Idle = "Idle";
    public const string Show = "Show";
    public const string Hide = "Hide";
    public const string ShowPanel = "ShowPanel";
    public const string HidePanel = "HidePanel";
    public const string CompleteEvent = nameof(PopupsController.OnAnimationComplete);

    private const string FadePath = "Fade";
    private const string PanelPath = "Panel";

    private static readonly Lazy<AnimatorController> controller = new(Build);

    /// <summary>Built once and shared by every popups canvas (it holds no state of a canvas).</summary>
    public static AnimatorController Controller => controller.Value;

    public static AnimationClip ShowClip { get; } = Clip(Show, 0.3f, fadeFrom: 0f, fadeTo: 1f, panelFrom: 0f, panelTo: 1f, scaleFrom: 0.8f, overshoot: 1.03f);

    public static AnimationClip HideClip { get; } = Clip(Hide, 0.22f, fadeFrom: 1f, fadeTo: 0f, panelFrom: 1f, panelTo: 0f, scaleFrom: 1f, scaleTo: 0.9f);

    public static AnimationClip ShowPanelClip { get; } = Clip(ShowPanel, 0.25f, fadeFrom: 1f, fadeTo: 1f, panelFrom: 0f, panelTo: 1f, scaleFrom: 0.85f, overshoot: 1.02f);

    public static AnimationClip HidePanelClip { get; } = Clip(HidePanel, 0.18f, fadeFrom: 1f, fadeTo: 1f, panelFrom: 1f, panelTo: 0f, scaleFrom: 1f, scaleTo: 0.92f);

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Popups");
        c.AddState(Idle, null);
        c.DefaultState = Idle;
        c.AddState(Show, ShowClip);
        c.AddState(Hide, HideClip);
        c.AddState(ShowPanel, ShowPanelClip);
        c.AddState(HidePanel, HidePanelClip);
        foreach (var trigger in new[] { Idle, Show, Hide, ShowPanel, HidePanel })
        {
            c.AddTrigger(trigger);
        }

        // "Idle" is set before every state, even when already idle: it must always be consumed, or it would
        // pull the next state straight back to idle.
        c.AddAnyStateTransition(Idle, 0f, Idle).AllowSelf();
        c.AddTransition(Idle, Show, 0f, Show);
        c.AddTransition(Idle, Hide, 0f, Hide);
        c.AddTransition(Idle, ShowPanel, 0f, ShowPanel);
        c.AddTransition(Idle, HidePanel, 0f, HidePanel);
        return c;
    }

    private static AnimationClip Clip(string name, float length, float fadeFrom, float fadeTo, float panelFrom, float panelTo, float scaleFrom, float scaleTo = 1f, float overshoot = 0f)
    {
        var clip = new AnimationClip(name, length);
        var body = length * 0.7f;
        clip.SetCurve(FadePath, AnimatedProperty.GroupAlpha, Keyframe.Linear(0f, fadeFrom), Keyframe.Linear(body, fadeTo));
        clip.SetCurve(PanelPath, AnimatedProperty.GroupAlpha, Keyframe.Linear(0f, panelFrom), Keyframe.Linear(body, panelTo));
        var scale = overshoot > 0f
            ? new[] { Keyframe.Smooth(0f, scaleFrom), Keyframe.Smooth(body, overshoot), Keyframe.Smooth(length, scaleTo) }
            : new[] { Keyframe.Smooth(0f, scaleFrom), Keyframe.Smooth(length, scaleTo) };
        clip.SetCurve(PanelPath, AnimatedProperty.ScaleX, scale);
        clip.SetCurve(PanelPath, AnimatedProperty.ScaleY, scale);
        clip.AddEvent(length, CompleteEvent);
        return clip;
    }
}
