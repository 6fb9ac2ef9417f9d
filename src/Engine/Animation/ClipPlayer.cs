using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays one clip at a time on its object, by name. Playing samples the clip's first frame at once (and
/// fires its events at time 0); the clip then advances from the next frame's Animation phase. A clip that
/// does not loop stops at its end holding its last frame, so <see cref="IsPlaying"/> turns false in the frame
/// whose time reaches the clip's length.
/// </summary>
public sealed class ClipPlayer : Behaviour, IAnimated
{
    /// <summary>The clips this player knows by name.</summary>
    public List<AnimationClip> Clips = [];

    /// <summary>Played when the player is enabled, if <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? DefaultClip;

    public bool PlayAutomatically;

    /// <summary>Advance on unscaled time.</summary>
    public bool UnscaledTime;

    public float Speed = 1f;

    private ClipBinder? binder;
    private AnimationClip? current;
    private double time;
    private bool playing;
    private int startedFrame = -1;

    public AnimationClip? CurrentClip => current;

    /// <summary>Seconds into the current clip (unwrapped for looping clips).</summary>
    public float Time => (float)time;

    public float NormalizedTime => current is null || current.Length <= 0 ? 0f : (float)(time / current.Length);

    /// <summary>True while a clip plays; with a name, while that clip plays.</summary>
    public bool IsPlaying(string? name = null) => playing && current is not null && (name is null || current.Name == name);

    /// <summary>Plays a known clip by name from its start; false (with an error line) when there is none of that name.</summary>
    public bool Play(string name)
    {
        var clip = Clips.FirstOrDefault(c => c.Name == name);
        if (clip is null)
        {
            Diagnostics.Log.Error($"ClipPlayer on {Object.Name} has no clip named {name}.");
            return false;
        }

        Play(clip);
        return true;
    }

    /// <summary>Plays a clip from its start, adding it to <see cref="Clips"/> when new.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Clips.Contains(clip))
        {
            Clips.Add(clip);
        }

        binder ??= new ClipBinder(Object);
        binder.Invalidate();
        current = clip;
        time = 0;
        playing = true;
        startedFrame = Runtime.Current.Time.FrameCount;
        AnimationSystem.Of(Runtime.Current).Register(this);
        binder.Sample(clip, 0);
        AnimationEvents.FireAdvance(Object, clip, 0, 0, includeFrom: true);

        // Reduced motion: a clip played once is at its end at once, its events fired on the way.
        if (Motion.IsReduced && !clip.Loop && ReferenceEquals(current, clip) && playing)
        {
            time = clip.Length;
            binder.Sample(clip, time);
            AnimationEvents.FireAdvance(Object, clip, 0, time, includeFrom: false);
        }

        FinishIfEnded();
    }

    /// <summary>Stops where it is; the object keeps its current pose.</summary>
    public void Stop() => playing = false;

    /// <summary>Applies the current clip at <paramref name="seconds"/> without playing it.</summary>
    public void Sample(AnimationClip clip, float seconds)
    {
        binder ??= new ClipBinder(Object);
        binder.Sample(clip, seconds);
    }

    void IAnimated.Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!playing || current is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (startedFrame == Runtime.Current.Time.FrameCount)
        {
            return;
        }

        var from = time;
        if (Motion.IsReduced)
        {
            // Reduced motion: a clip that plays once goes to its end, a looping one holds still.
            if (current.Loop)
            {
                return;
            }

            time = current.Length;
        }
        else
        {
            time += (UnscaledTime ? unscaledDeltaTime : deltaTime) * Speed;
        }

        if (!current.Loop)
        {
            time = Math.Min(time, current.Length);
        }

        var clip = current;
        binder!.Sample(clip, time);
        AnimationEvents.FireAdvance(Object, clip, from, time, includeFrom: false);
        if (ReferenceEquals(clip, current))
        {
            FinishIfEnded();
        }
    }

    protected override void OnEnable()
    {
        AnimationSystem.Of(Runtime.Current).Register(this);
        if (PlayAutomatically && DefaultClip is not null)
        {
            Play(DefaultClip);
        }
    }

    protected override void OnDisable()
    {
        playing = false;
        AnimationSystem.Of(Runtime.Current).Unregister(this);
    }

    private void FinishIfEnded()
    {
        if (current is not null && !current.Loop && time + 1e-6 >= current.Length)
        {
            playing = false;
        }
    }
}
