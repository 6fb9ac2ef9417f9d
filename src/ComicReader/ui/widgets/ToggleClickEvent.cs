using Engine.Core;

namespace ComicReader.UI;

/// <summary>A scene-bindable event carrying a toggle's new state.</summary>
public sealed class ToggleClickEvent : PersistentEvent<bool>
{
}
