using System.Numerics;

namespace Engine.Input;

/// <summary>
/// This frame's input as the engine sees it. On the desktop a held left button is one touch, and
/// Ctrl + wheel is a two-touch pinch around the pointer for that frame (spread on wheel up, in on
/// wheel down), so code written for touch screens works with a mouse.
/// </summary>
public sealed class InputState
{
    /// <summary>Half the distance between the two synthetic pinch touches, in pixels.</summary>
    private readonly List<string> dropped = [];

    public const float PinchBaseSpread = 100f;

    /// <summary>Change of the spread per wheel notch, in pixels.</summary>
    public const float PinchStepPerNotch = 12f;

    private readonly List<Touch> touches = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> held = [];
    private Vector2 lastPointer;
    private bool wasHeld;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerInside { get; private set; }

    public bool LeftButtonHeld { get; private set; }

    public bool LeftButtonPressed { get; private set; }

    public bool LeftButtonReleased { get; private set; }

    /// <summary>Wheel movement this frame when Ctrl is not held (Ctrl + wheel becomes a pinch).</summary>
    public float Wheel { get; private set; }

    /// <summary>Wheel movement this frame while Ctrl was held (the notches the pinch above was made of); 0 otherwise.</summary>
    public float PinchWheel { get; private set; }

    public bool CtrlHeld => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);

    public bool WindowResized { get; private set; }

    /// <summary>Paths of files or folders dropped on the window this frame (empty on most frames).</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index) => touches[index];

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    public IEnumerable<Key> KeysPressedThisFrame => pressed;

    internal void Update(RawInput raw)
    {
        pressed.Clear();
        foreach (var k in raw.KeysPressed)
        {
            pressed.Add(k);
        }

        held.Clear();
        foreach (var k in raw.KeysHeld)
        {
            held.Add(k);
        }

        PointerPosition = raw.PointerPosition;
        PointerDelta = raw.PointerPosition - lastPointer;
        lastPointer = raw.PointerPosition;
        PointerInside = raw.PointerInside;
        LeftButtonPressed = raw.LeftButtonHeld && !wasHeld;
        LeftButtonReleased = !raw.LeftButtonHeld && wasHeld;
        LeftButtonHeld = raw.LeftButtonHeld;
        WindowResized = raw.WindowResized;
        dropped.Clear();
        dropped.AddRange(raw.DroppedFiles);

        touches.Clear();
        var pinch = CtrlHeld && raw.Wheel != 0;
        Wheel = pinch ? 0 : raw.Wheel;
        PinchWheel = pinch ? raw.Wheel : 0;
        if (raw.InjectedTouches.Count > 0)
        {
            touches.AddRange(raw.InjectedTouches);
        }
        else if (pinch)
        {
            // Two touches whose spread changes by one step this frame, centred on the pointer.
            var after = PinchBaseSpread + PinchStepPerNotch * raw.Wheel;
            var before = PinchBaseSpread;
            var axis = new Vector2(1, 0);
            touches.Add(new Touch(0, PointerPosition - axis * after, -axis * (after - before), TouchPhase.Moved));
            touches.Add(new Touch(1, PointerPosition + axis * after, axis * (after - before), TouchPhase.Moved));
        }
        else if (raw.LeftButtonHeld || LeftButtonReleased)
        {
            var phase = LeftButtonPressed ? TouchPhase.Began
                : LeftButtonReleased ? TouchPhase.Ended
                : PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            if (phase != TouchPhase.Ended)
            {
                touches.Add(new Touch(0, PointerPosition, LeftButtonPressed ? Vector2.Zero : PointerDelta, phase));
            }
        }

        wasHeld = raw.LeftButtonHeld;
    }
}
