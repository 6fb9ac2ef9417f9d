using Engine.Core;

namespace ComicReader.Content;

/// <summary>
/// The persistent root of the content hierarchy. It survives scene loads and publishes the collection
/// beneath it so the carousel and the language reload can reach it.
/// </summary>
public sealed class GameData : Behaviour
{
    /// <summary>The collection found beneath the GameData object when it started.</summary>
    public static ArcCollection? ArcCollection { get; private set; }

    protected override void Awake() => Runtime.Current.Scenes.MakePersistent(Object);

    protected override void Start() => ArcCollection = Object.GetComponentInChildren<ArcCollection>();

    protected override void OnDestroy()
    {
        if (ArcCollection is not null && ArcCollection.Object.GetComponentInParent<GameData>(includeInactive: true) == this)
        {
            ArcCollection = null;
        }
    }

    /// <summary>Forgets the published collection; for tests that build the hierarchy more than once.</summary>
    public static void ResetForTests() => ArcCollection = null;
}
