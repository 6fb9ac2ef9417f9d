using Engine.Core;

namespace ComicReader.UI;

/// <summary>Destroys its own object when it starts: scene scaffolding that must not survive into play.</summary>
public class SelfCleaningObject : Behaviour
{
    protected override void Start() => EngineObject.Destroy(Object);
}
