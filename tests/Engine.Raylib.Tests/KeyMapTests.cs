/*
 * Checks the key table from both sides: chosen raylib keys go through KeyMap.ToEngine, and
 * KeyMap.Pairs must reach the whole engine enum apart from None.
 */
using Raylib_cs;
using Key = Engine.Input.Key;

namespace Engine.RaylibBackend.Tests;

public class KeyMapTests
{
    /// <summary>
    /// Main-row and keypad variants fold into one engine key, while a key the engine does not use,
    /// such as A, gives Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Equal, Key.Plus)]
    [InlineData(KeyboardKey.KpAdd, Key.Plus)]
    [InlineData(KeyboardKey.Minus, Key.Minus)]
    [InlineData(KeyboardKey.KpSubtract, Key.Minus)]
    [InlineData(KeyboardKey.Zero, Key.Zero)]
    [InlineData(KeyboardKey.Kp0, Key.Zero)]
    [InlineData(KeyboardKey.PageDown, Key.PageDown)]
    [InlineData(KeyboardKey.RightControl, Key.RightControl)]
    [InlineData(KeyboardKey.A, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Device_keys_map_to_engine_keys(KeyboardKey device, Key expected) => Assert.Equal(expected, KeyMap.ToEngine(device));

    [Fact]
    public void Every_engine_key_has_a_device_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Engine).ToHashSet();
        // None is left out because it is the answer for unmapped keys.
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, mapped));
    }
}
