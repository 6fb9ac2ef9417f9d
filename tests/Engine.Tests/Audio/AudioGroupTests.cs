/*
 * Checks how voice, group and master volumes combine, using a backend without a device. Its voices
 * append their effective volume to a list whenever their parameters change, so a test sees both
 * the value and how often a voice was told.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioGroupTests
{
    private static AudioClip Clip() => WavDecoder.Decode(WavFiles.Silence(0.5), "clip");

    /// <summary>A backend whose voices note every volume they hand to the device.</summary>
    private sealed class SpyBackend : AudioBackendBase
    {
        public override bool HasDevice => false;

        protected override AudioVoice MakeVoice(AudioClip clip) => new SpyVoice(this, clip);
    }

    private sealed class SpyVoice(AudioBackendBase backend, AudioClip clip) : AudioVoice(backend, clip)
    {
        public List<float> DeviceVolumes { get; } = [];

        protected override void OnParametersChanged() => DeviceVolumes.Add(EffectiveVolume);
    }

    [Fact]
    public void A_group_volume_scales_its_own_voices_at_once_and_leaves_the_other_group_alone()
    {
        using var backend = new SpyBackend();
        var music = (SpyVoice)backend.CreateVoice(Clip());
        var click = (SpyVoice)backend.CreateVoice(Clip());
        music.Group = AudioGroup.Music;
        music.Volume = 0.5f;
        click.Volume = 0.8f;
        music.Play();
        click.Play();
        backend.MasterVolume = 0.5f;
        // The setup above has already been recorded, so the lists are emptied to leave only what
        // the group change causes.
        music.DeviceVolumes.Clear();
        click.DeviceVolumes.Clear();

        backend.SetGroupVolume(AudioGroup.Music, 0.4f);

        // Voice, group and master multiply: 0.5 * 0.4 * 0.5 = 0.1. A single entry means the voice
        // was told exactly once.
        Assert.Equal([0.5f * 0.4f * 0.5f], music.DeviceVolumes);
        Assert.Empty(click.DeviceVolumes);
        Assert.Equal(0.8f * 0.5f, click.EffectiveVolume, 5);

        // Moving a voice to another group takes that group's volume; out-of-range volumes are clamped.
        backend.SetGroupVolume(AudioGroup.Effects, 3f);
        Assert.Equal(1f, backend.GetGroupVolume(AudioGroup.Effects));
        // Clamped to 0, which silences click: it was never given a group, so Effects is its
        // default.
        backend.SetGroupVolume(AudioGroup.Effects, -1f);
        Assert.Equal(0f, click.EffectiveVolume);
        music.Group = AudioGroup.Effects;
        Assert.Equal(0f, music.DeviceVolumes[^1]);
    }
}
