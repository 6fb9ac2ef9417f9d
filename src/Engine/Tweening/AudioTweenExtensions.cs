using Engine.Audio;

namespace Engine.Tweening;

/// <summary>Volume fades of audio sources.</summary>
public static class AudioTweenExtensions
{
    public const string VolumeKey = "volume";

    /// <summary>Fades the source's volume to <paramref name="end"/>; a new fade replaces a running one.</summary>
    public static PropertyTween<float> DoFade(this AudioSource source, float end, float duration) =>
        Tween.To(() => source.Volume, v => source.Volume = v, end, duration).SetProperty(source, VolumeKey);
}
