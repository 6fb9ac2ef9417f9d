namespace Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A custom easing of normalised time (for instance an animation curve's evaluation).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease)
        where T : Tween
    {
        tween.CustomEase = ease ?? throw new ArgumentNullException(nameof(ease));
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.StartDelay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Number of passes (-1 for endless) and how each pass starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Advance on unscaled time (true) or scaled game time (false, the default).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime)
        where T : Tween
    {
        tween.UnscaledTime = unscaledTime;
        return tween;
    }

    /// <summary>Files the tween under a target, for <see cref="TweenManager.KillTarget"/>.</summary>
    public static T SetTarget<T>(this T tween, object target)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.Target = target;
        return tween;
    }

    /// <summary>Names the property the tween drives on a target; an older tween on it is killed.</summary>
    public static T SetProperty<T>(this T tween, object target, string property)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(property);
        tween.Manager.Claim(tween, target, property);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Started += callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Updated += callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Completed += callback;
        return tween;
    }

    /// <summary>Runs when the tween ends in any way: completed or killed.</summary>
    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Killed += callback;
        return tween;
    }
}
