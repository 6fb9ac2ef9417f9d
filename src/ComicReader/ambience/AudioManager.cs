using Engine.Core;

namespace ComicReader.Core;

/// <summary>Plays sound effects and music by identifier, with fades and the sound and music switches.</summary>
public class AudioManager : Behaviour
{
    public object? PlaySound(AudioId audioId, float volume) => null;

    public object? PlayMusic(AudioId audioId, bool loop, float volume, float overrideTime) => null;

    public void StopAllMusic(float duration)
    {
    }
}
