using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>The clips of one audio identifier, in load order, and the random pick among them.</summary>
public sealed class SoundCollectionBlock
{
    private readonly List<AudioClip> clips = [];

    public IReadOnlyList<AudioClip> Clips => clips;

    public void PushClip(AudioClip? clip)
    {
        if (clip is not null)
        {
            clips.Add(clip);
        }
    }

    public bool HasClips() => clips.Count > 0;

    public bool HasClip(AudioClip? clip) => clip is not null && clips.Contains(clip);

    /// <summary>
    /// A random clip, never <paramref name="forbiddenClip"/> when there is another one to give; none (logged)
    /// when the block is empty. The draw is seeded with the millisecond of the clock.
    /// </summary>
    public AudioClip? GetClip(AudioClip? forbiddenClip)
    {
        if (clips.Count == 0)
        {
            Log.Info("<color=red>ERROR:</color> GetClip for clip collection was called, but collection has no sounds. Return NULL.");
            return null;
        }

        if (clips.Count == 1)
        {
            return clips[0];
        }

        // The clock stands still within a frame, so a redraw continues the same generator rather than
        // reseeding it with the same millisecond (which would draw the forbidden clip for ever).
        var random = new Random(ClockMillisecond());
        AudioClip clip;
        do
        {
            clip = clips[random.Next(0, clips.Count)];
        }
        while (forbiddenClip is not null && ReferenceEquals(clip, forbiddenClip));

        return clip;
    }

    internal static int ClockMillisecond() => Runtime.HasCurrent ? Runtime.Current.Clock.LocalNow.Millisecond : 0;
}
