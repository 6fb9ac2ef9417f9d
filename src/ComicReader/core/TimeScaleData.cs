using Engine.Core;

namespace ComicReader.Core;

/// <summary>One time layer: its scale, the signal raised with it every frame, and a running scale ease.</summary>
public sealed class TimeScaleData
{
    private float scale = 1f;
    private ScaleEase? tween;

    public TimeScaleData(TimeScaleLayer layer) => Layer = layer;

    public TimeScaleLayer Layer { get; }

    public Signal<float> Signal { get; } = new();

    public void Listen(Action<float> action) => Signal.Listen(action);

    /// <summary>Raises the signal with the current scale (advancing a running ease first).</summary>
    public void Invoke()
    {
        if (tween is not null)
        {
            scale = tween.Step(Time.DeltaTime);
            if (tween.IsDone)
            {
                tween = null;
            }
        }

        Signal.Invoke(scale);
    }

    /// <summary>Changes the scale at once (time 0) or eased over <paramref name="time"/> seconds.</summary>
    public void SetScale(float newScale, float time)
    {
        tween = null;
        if (time != 0)
        {
            tween = new ScaleEase(scale, newScale, time);
        }
        else
        {
            scale = newScale;
        }
    }

    public float GetScale() => scale;

    /// <summary>An out-quad ease, the default easing of the app's tweens.</summary>
    private sealed class ScaleEase(float from, float to, float duration)
    {
        private float elapsed;

        public bool IsDone => elapsed >= duration;

        public float Step(float dt)
        {
            elapsed = Math.Min(duration, elapsed + dt);
            var t = duration <= 0 ? 1f : elapsed / duration;
            var eased = 1f - (1f - t) * (1f - t);
            return from + (to - from) * eased;
        }
    }
}
