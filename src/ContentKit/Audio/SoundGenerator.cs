using ContentKit.Art;

namespace ContentKit.Audio;

/// <summary>
/// Synthesises every sound the app plays into the resource folders its audio identifiers name
/// (<c>Audio/Music</c>, <c>Audio/Sound/Basic_click</c> …), plus page turns and the ambient beds.
/// Deterministic from the seed; rebuilt only when <see cref="Version"/> or the seed changes.
/// </summary>
public static class SoundGenerator
{
    /// <summary>Bump when any sound changes, so existing outputs are rebuilt.</summary>
    public const int Version = 2;

    public const string StampFile = ".sound-version";

    private static readonly (string Path, bool Loop, Func<Random, AudioBuffer> Make)[] Jobs =
    [
        ("Audio/Music/track_01_meadow.wav", true, rng => MusicComposer.Render(new TrackPlan(60, 84, 4, [0, 4, 5, 3, 0, 4, 3, 4], false, 2, 0.55), rng, loop: true)),
        ("Audio/Music/track_02_pond_waltz.wav", true, rng => MusicComposer.Render(new TrackPlan(65, 96, 3, [0, 3, 4, 0, 5, 3, 1, 4, 0, 3, 4, 4], true, 1, 0.6), rng, loop: true)),
        ("Audio/Music/track_03_starlight.wav", true, rng => MusicComposer.Render(new TrackPlan(55, 70, 4, [0, 5, 3, 4, 0, 5, 1, 4], true, 1, 0.45, 1.2, 0.45), rng, loop: true)),
        ("Audio/MusicMM/main_menu.wav", true, rng => MusicComposer.Render(new TrackPlan(62, 92, 4, [0, 3, 5, 4, 0, 3, 1, 4], false, 2, 0.5), rng, loop: true)),
        ("Audio/MusicMMH/main_menu_hurry.wav", true, rng => MusicComposer.Render(new TrackPlan(62, 126, 4, [0, 3, 5, 4, 0, 3, 1, 4], false, 4, 0.7, 0.8, 0.25), rng, loop: true)),
        ("Audio/MusicIntro/intro.wav", false, rng => MusicComposer.Render(new TrackPlan(60, 88, 4, [0, 3, 4, 0], true, 2, 0.5), rng, loop: false)),
        ("Audio/MusicEndGame/end_game.wav", false, rng => MusicComposer.Render(new TrackPlan(60, 80, 4, [3, 4, 0], true, 2, 0.7), rng, loop: false)),
        ("Audio/Sound/Basic_click/click_01.wav", false, rng => EffectComposer.Click(rng, 1200)),
        ("Audio/Sound/Basic_click/click_02.wav", false, rng => EffectComposer.Click(rng, 1500)),
        ("Audio/Sound/Basic_click/click_03.wav", false, rng => EffectComposer.Click(rng, 1800)),
        ("Audio/Sound/cat_sound/meow.wav", false, _ => EffectComposer.Meow()),
        ("Audio/Sound/ArcadeJinglePositive1/jingle_positive.wav", false, _ => EffectComposer.Jingle()),
        ("Audio/Sound/ArcadeClick1/arcade_click.wav", false, _ => EffectComposer.ArcadeClick()),
        ("Audio/Sound/CatMove/scamper.wav", false, EffectComposer.Scamper),
        ("Audio/Sound/GongLow/gong_low.wav", false, _ => EffectComposer.Gong()),
        ("Audio/Sound/BookClose/book_close.wav", false, EffectComposer.BookClose),
        ("Audio/Sound/BookOpen/book_open.wav", false, EffectComposer.BookOpen),
        ("Audio/Sound/generic_blob_death/plop.wav", false, _ => EffectComposer.Plop()),
        ("Audio/PageTurn/page_turn_01.wav", false, rng => EffectComposer.PageTurn(rng, 0)),
        ("Audio/PageTurn/page_turn_02.wav", false, rng => EffectComposer.PageTurn(rng, 1)),
        ("Audio/PageTurn/page_turn_03.wav", false, rng => EffectComposer.PageTurn(rng, 2)),
        ("Audio/PageTurn/page_turn_04.wav", false, rng => EffectComposer.PageTurn(rng, 3)),
        ("Audio/Ambient/Day.wav", true, AmbientComposer.Day),
        ("Audio/Ambient/Evening.wav", true, AmbientComposer.Evening),
        ("Audio/Ambient/Night.wav", true, AmbientComposer.Night),
    ];

    /// <summary>Every file the generator writes, relative to its output folder.</summary>
    public static IReadOnlyList<string> Files { get; } = Jobs.Select(j => j.Path).ToArray();

    /// <summary>The files meant to be played looping (music beds and ambience).</summary>
    public static IReadOnlyList<string> LoopingFiles { get; } = Jobs.Where(j => j.Loop).Select(j => j.Path).ToArray();

    /// <summary>Whether <paramref name="outDir"/> holds the sounds of this version and seed.</summary>
    public static bool IsCurrent(string outDir, int seed = 1) => GeneratorFiles.IsUpToDate(outDir, StampFile, Stamp(seed));

    /// <summary>Writes every sound into <paramref name="outDir"/>, unless its stamp says they are current.</summary>
    /// <param name="counted">Told (sounds done, sounds in all) as each sound is written, from the synthesising threads.</param>
    public static GenerationResult Generate(string outDir, int seed = 1, Action<int, int>? counted = null)
    {
        var stamp = Stamp(seed);
        using var run = new GeneratorFiles.Run("SoundGenerator", outDir);
        if (GeneratorFiles.IsUpToDate(run.OutDir, StampFile, stamp))
        {
            return run.Skip();
        }

        run.Progress($"synthesising {Jobs.Length} sounds");
        var done = 0;
        Parallel.ForEach(Jobs, job =>
        {
            run.Write(job.Path, Render(job.Path, seed));
            counted?.Invoke(Interlocked.Increment(ref done), Jobs.Length);
        });
        return run.Finish(StampFile, stamp);
    }

    private static string Stamp(int seed) => $"sound v{Version} seed {seed}";

    /// <summary>Synthesises one file of <see cref="Files"/> and returns its WAV bytes.</summary>
    public static byte[] Render(string relativePath, int seed = 1)
    {
        var job = Jobs.FirstOrDefault(j => j.Path == relativePath);
        if (job.Path is null)
        {
            throw new ArgumentException($"No sound is generated at {relativePath}.", nameof(relativePath));
        }

        var rng = new Random(StableSeed.Of(seed, relativePath));
        return WavWriter.Encode(job.Make(rng));
    }
}
