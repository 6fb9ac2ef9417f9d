using ComicReader.Core;
using ComicReader.Scenes;
using ComicReader.Tests.Core;
using ContentKit.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Resources;

namespace ComicReader.Tests.Audio;

/// <summary>
/// The Game object booted over a resource folder of small tones: two music tracks, a one-track menu theme,
/// a short click, a long meow, and nothing for the other identifiers.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const float TrackSeconds = 2f;
    public const float ClickSeconds = 0.2f;

    private readonly CoreFixture core;

    public AudioFixture()
    {
        core = new CoreFixture();
        Folder = Path.Combine(core.Platform.Folder, "Resources");
        Write("Audio/Music/track_a.wav", TrackSeconds, 440);
        Write("Audio/Music/track_b.wav", TrackSeconds, 550);
        Write("Audio/MusicMM/theme.wav", TrackSeconds, 660);
        Write("Audio/Sound/Basic_click/click.wav", ClickSeconds, 1200);
        Write("Audio/Sound/cat_sound/meow.wav", 3f, 700);
        Directory.CreateDirectory(Path.Combine(Folder, "Audio/MusicIntro"));
        Resources.Of(core.Engine.Runtime).AddRoot(Folder);

        // The fixture's Game woke before the folder existed: boot a fresh one over it.
        EngineObject.DestroyImmediate(core.GameObject);
        using var cap = Log.Capture();
        GameObject = SceneObject.Instantiate(GameTemplate.Build());
        // The clips are read off the main thread: the tests start from a manager that has them.
        core.Engine.Runtime.Work.RunResultsUntil(() => Game.AudioManager!.ClipsLoaded);
        WakeLines = cap.Lines;
        Manager = Game.AudioManager!;
        core.Engine.Host.FrameStep = 0.1;
    }

    public string Folder { get; }

    public SceneObject GameObject { get; }

    public AudioManager Manager { get; }

    /// <summary>What the log said while the Game object woke.</summary>
    public IReadOnlyList<string> WakeLines { get; }

    public Settings Settings => Game.Settings!;

    public EngineFixture Engine => core.Engine;

    public void Frames(int n = 1) => core.Engine.Frames(n);

    /// <summary>Frames covering <paramref name="seconds"/> at the fixture's 0.1 s step.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 10f));

    public void Dispose()
    {
        EngineObject.DestroyImmediate(GameObject);
        core.Dispose();
    }

    private void Write(string relative, float seconds, float hz)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }

        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavWriter.Encode(samples, 1, rate));
    }
}
