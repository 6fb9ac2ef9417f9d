using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips the object's graphics and everything below to its rectangle (a scissor on the screen-aligned
/// bounds of its corners); pointers outside the rectangle do not reach what lies below it either.
/// </summary>
public sealed class RectMask : Behaviour
{
}
