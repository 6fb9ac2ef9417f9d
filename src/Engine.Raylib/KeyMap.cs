using Raylib_cs;
using Key = Engine.Input.Key;

namespace Engine.RaylibBackend;

/// <summary>Which raylib keys stand for which engine keys (several physical keys may share one).</summary>
internal static class KeyMap
{
    /// <summary>Every raylib key the engine listens to, with its engine key.</summary>
    public static readonly (KeyboardKey Device, Key Engine)[] Pairs =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),

        // '+' sits on the '=' key (with Shift) on most layouts; a bare '=' zooms in too.
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Zero, Key.Zero),
        (KeyboardKey.Kp0, Key.Zero),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.G, Key.G),
        (KeyboardKey.One, Key.One),
        (KeyboardKey.Kp1, Key.One),
        (KeyboardKey.Two, Key.Two),
        (KeyboardKey.Kp2, Key.Two),
        (KeyboardKey.Three, Key.Three),
        (KeyboardKey.Kp3, Key.Three),
        (KeyboardKey.Four, Key.Four),
        (KeyboardKey.Kp4, Key.Four),
        (KeyboardKey.Five, Key.Five),
        (KeyboardKey.Kp5, Key.Five),
        (KeyboardKey.Six, Key.Six),
        (KeyboardKey.Kp6, Key.Six),
        (KeyboardKey.Seven, Key.Seven),
        (KeyboardKey.Kp7, Key.Seven),
        (KeyboardKey.Eight, Key.Eight),
        (KeyboardKey.Kp8, Key.Eight),
        (KeyboardKey.Nine, Key.Nine),
        (KeyboardKey.Kp9, Key.Nine),
        (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
    ];

    private static readonly Dictionary<KeyboardKey, Key> ByDevice = Pairs.ToDictionary(p => p.Device, p => p.Engine);

    /// <summary>The engine key for a raylib key, or <see cref="Key.None"/> when the engine ignores it.</summary>
    public static Key ToEngine(KeyboardKey key) => ByDevice.GetValueOrDefault(key, Key.None);
}
