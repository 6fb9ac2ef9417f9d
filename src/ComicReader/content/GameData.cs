using Engine.Core;

namespace ComicReader.Content;

/// <summary>
/// The persistent root of the content hierarchy. It survives scene loads and publishes the collection
/// beneath it so the carousel and the language reload can reach it.
/// </summary>
public sealed class GameData : Behaviour
{
    private static readonly PerRuntime<ArcCollection?> arcCollection = new(() => null);

    /// <summary>The collection found beneath this runtime's GameData object when it started.</summary>
    public static ArcCollection? ArcCollection
    {
        get => arcCollection.Value;
        private set => arcCollection.Value = value;
    }

    /// <summary>Forgets the running runtime's collection, for a test that builds the hierarchy twice in one runtime.</summary>
    public static void ResetForTests()
    {
        if (Runtime.HasCurrent)
        {
            ArcCollection = null;
        }
    }

    protected override void Awake() => Runtime.Current.Scenes.MakePersistent(Object);

    protected override void Start() => ArcCollection = Object.GetComponentInChildren<ArcCollection>();

    protected override void OnDestroy()
    {
        if (ArcCollection is not null && ArcCollection.Object.GetComponentInParent<GameData>(includeInactive: true) == this)
        {
            ArcCollection = null;
        }
    }
}
