using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace TestKit;

/// <summary>Drives the pointer and the keyboard through a runtime's raw input, as the host would, one frame a step.</summary>
public static class Pointer
{
    public static void Down(Runtime runtime, Vector2 screen)
    {
        runtime.RawInput.PointerPosition = screen;
        runtime.RawInput.LeftButtonHeld = true;
        runtime.RunFrames(1);
    }

    public static void MoveTo(Runtime runtime, Vector2 screen)
    {
        runtime.RawInput.PointerPosition = screen;
        runtime.RunFrames(1);
    }

    public static void Up(Runtime runtime)
    {
        runtime.RawInput.LeftButtonHeld = false;
        runtime.RunFrames(1);
    }

    /// <summary>Press and release on one point: a click.</summary>
    public static void Tap(Runtime runtime, Vector2 screen)
    {
        Down(runtime, screen);
        Up(runtime);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in even steps (a frame each), release.</summary>
    public static void Drag(Runtime runtime, Vector2 from, Vector2 to, int steps = 8)
    {
        Down(runtime, from);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(runtime, Vector2.Lerp(from, to, i / (float)steps));
        }

        Up(runtime);
    }

    /// <summary>A key that went down this frame.</summary>
    public static void PressKey(Runtime runtime, Key key)
    {
        runtime.RawInput.KeysPressed.Add(key);
        runtime.RunFrames(1);
    }
}
