using Engine.Diagnostics;

namespace Engine.Skeletal;

/// <summary>An animation playing on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds since the entry started playing (unwrapped).</summary>
    public float TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry mixes in from the one it replaced.</summary>
    public float MixDuration { get; set; }

    /// <summary>Passes completed so far (a non-looping entry stops counting at 1).</summary>
    public int CompletedPasses { get; internal set; }

    /// <summary>The time within the current pass.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f)
            {
                return 0f;
            }

            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    /// <summary>Raised when a pass of this entry completes.</summary>
    public event Action<TrackEntry>? Complete;

    internal TrackEntry? MixingFrom { get; set; }

    internal float MixTime { get; set; }

    internal int SetFrame { get; set; } = -1;

    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>
/// Plays animations of a skeleton on tracks (the menu characters use track 0). Setting an animation
/// replaces the track's current one, mixing from it over <see cref="DefaultMix"/> seconds. <see cref="Complete"/>
/// is raised for every completed pass: each loop of a looping animation, and once when one that does not
/// loop reaches its end (it then holds its last pose). A handler may set the next animation.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> tracks = [];
    private readonly SkeletonPose mixPose;

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        mixPose = new SkeletonPose(data);
    }

    public SkeletonData Data { get; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds a newly set animation takes to blend in from the previous one.</summary>
    public float DefaultMix { get; set; } = 0.15f;

    /// <summary>Raised for every completed pass of any track's entry.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised when an entry starts.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Plays an animation by name on a track; null (with an error line) when the skeleton has none of that name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Data.FindAnimation(animationName);
        if (animation is null)
        {
            Log.Error($"Skeleton {Data.Name} has no animation named {animationName}.");
            return null;
        }

        return SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (tracks.Count <= trackIndex)
        {
            tracks.Add(null);
        }

        var previous = tracks[trackIndex];
        var entry = new TrackEntry(trackIndex, animation, loop, previous is null ? 0f : DefaultMix)
        {
            MixingFrom = previous,
            SetFrame = Core.Runtime.HasCurrent ? Core.Runtime.Current.Time.FrameCount : -1,
        };
        if (previous is not null)
        {
            previous.MixingFrom = null;
        }

        tracks[trackIndex] = entry;
        Start?.Invoke(entry);
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < tracks.Count)
        {
            tracks[trackIndex] = null;
        }
    }

    public void ClearTracks() => tracks.Clear();

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales) and raises completions.</summary>
    public void Update(float delta)
    {
        var frame = Core.Runtime.HasCurrent ? Core.Runtime.Current.Time.FrameCount : -2;
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null || entry.SetFrame == frame)
            {
                // An entry set during this frame starts moving in the next one.
                continue;
            }

            var step = Math.Max(0f, delta * TimeScale * entry.TimeScale);
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += step;
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                }
            }

            entry.TrackTime += step;
            RaiseCompletions(i, entry);
        }
    }

    /// <summary>
    /// The step under reduced motion: a mix ends at once, an entry played once goes to its end (raising its
    /// completion), a looping one holds where it is.
    /// </summary>
    public void UpdateReduced()
    {
        var frame = Core.Runtime.HasCurrent ? Core.Runtime.Current.Time.FrameCount : -2;
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null || entry.SetFrame == frame)
            {
                continue;
            }

            entry.MixingFrom = null;
            if (!entry.Loop)
            {
                entry.TrackTime = Math.Max(entry.TrackTime, entry.Animation.Duration);
                RaiseCompletions(i, entry);
            }
        }
    }

    /// <summary>Writes the tracks' animations into <paramref name="pose"/> (set to the setup pose first).</summary>
    public void Apply(SkeletonPose pose)
    {
        pose.SetToSetup();
        foreach (var entry in tracks)
        {
            if (entry is null)
            {
                continue;
            }

            if (entry.MixingFrom is { } from && entry.MixDuration > 0f)
            {
                pose.Apply(from.Animation, from.AnimationTime);
                mixPose.SetToSetup();
                mixPose.Apply(entry.Animation, entry.AnimationTime);
                pose.MixTowards(mixPose, Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f));
            }
            else
            {
                pose.Apply(entry.Animation, entry.AnimationTime);
            }
        }
    }

    private void RaiseCompletions(int trackIndex, TrackEntry entry)
    {
        var duration = entry.Animation.Duration;
        int passes;
        if (duration <= 0f)
        {
            passes = entry.Loop ? entry.CompletedPasses + 1 : 1;
        }
        else
        {
            var done = (int)Math.Min(int.MaxValue, Math.Floor((entry.TrackTime + 1e-5) / duration));
            passes = entry.Loop ? done : Math.Min(1, done);
        }

        while (entry.CompletedPasses < passes)
        {
            entry.CompletedPasses++;
            entry.RaiseComplete();
            Complete?.Invoke(entry);
            if (!ReferenceEquals(GetCurrent(trackIndex), entry))
            {
                return;
            }
        }
    }
}
