using ComicReader.Utils;
using Engine.Core;

namespace ComicReader.UI;

/// <summary>Removes whatever was placed under its object (placeholders of the scene) when it wakes.</summary>
public class ClearChildsComponent : Behaviour
{
    protected override void Awake() => Transform.ClearChilds();
}
