using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the host read from the platform this frame, in screen pixels (origin top-left, y down).
/// Tests fill it directly through the headless host.
/// </summary>
public sealed class RawInput
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer is inside the window (a mouse that left it does not hover).</summary>
    public bool PointerInside { get; set; } = true;

    public bool LeftButtonHeld { get; set; }

    /// <summary>Wheel movement this frame; positive is away from the user (scroll up).</summary>
    public float Wheel { get; set; }

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>Keys that went down this frame, in order.</summary>
    public List<Key> KeysPressed { get; } = [];

    /// <summary>Touches reported by a touch screen (or injected by a test); when any are given they replace the mouse's touch.</summary>
    public List<Touch> InjectedTouches { get; } = [];

    public bool WindowResized { get; set; }

    /// <summary>Paths of files or folders dropped on the window this frame, in the order the platform gave them.</summary>
    public List<string> DroppedFiles { get; } = [];

    public void ClearFrameEvents()
    {
        KeysPressed.Clear();
        DroppedFiles.Clear();
        Wheel = 0;
        WindowResized = false;
    }
}
