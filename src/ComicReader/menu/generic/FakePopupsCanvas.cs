using Engine.Core;

namespace ComicReader.Menu;

/// <summary>A stand-in popups canvas for scenes built on their own; it switches itself off when it wakes.</summary>
public sealed class FakePopupsCanvas : Behaviour
{
    public Transform? Container;

    protected override void Awake() => Object.SetActive(false);
}
