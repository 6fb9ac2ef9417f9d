using Engine.Core;

namespace ComicReader.Core;

/// <summary>The root of the framework's teaser state (not reached by the reader).</summary>
public sealed class TeaserRoot : PlayRoot
{
    public SceneObject? camera;

    public SceneObject? Camera => camera;

    protected override void Awake()
    {
        WakeRoot();
        Game.TeaserRoot = this;
    }

    protected override void OnFirstFrame() => Game.AudioManager?.PlayMusic(AudioId.Music, true, 0.6f, 1.2f);

    public override void Unload()
    {
        Game.TeaserRoot = null;
        base.Unload();
    }
}
