using Engine.Audio;
using Engine.Core;

namespace ComicReader.Core;

/// <summary>Resource paths of the audio identifiers, and one-call playback through the audio manager.</summary>
public static class AudioIdEx
{
    /// <summary>The folder (or single clip) under the resources that holds the identifier's clips.</summary>
    public static string GetPath(this AudioId id) => id.GetDesc();

    public static AudioSource? PlaySound(this AudioId id) => Game.AudioManager?.PlaySound(id, 1f);

    public static AudioSource? PlayMusic(this AudioId id) => Game.AudioManager?.PlayMusic(id, true, 1f, 0f);
}
