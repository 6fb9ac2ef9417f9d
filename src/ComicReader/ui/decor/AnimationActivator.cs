using Engine.Animation;
using Engine.Core;

namespace ComicReader.UI;

/// <summary>Plays its object's default clip while the object is enabled, and stops it when disabled.</summary>
public class AnimationActivator : Behaviour
{
    private ClipPlayer? player;

    protected override void Awake() => player = GetComponent<ClipPlayer>();

    protected override void OnEnable()
    {
        // A player added after this component did not exist when it woke.
        player ??= GetComponent<ClipPlayer>();
        if (player?.DefaultClip is { } clip)
        {
            player.Play(clip);
        }
    }

    protected override void OnDisable() => player?.Stop();
}
