using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small canvases and drives the pointer through the raw input, as the host would.</summary>
internal static class UiTestKit
{
    /// <summary>A canvas whose scaler maps 1080 x 1920 onto the 540 x 960 headless screen (scale 0.5).</summary>
    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name, rect: true);
        obj.AddComponent<CanvasScaler>();
        return obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A child rectangle anchored at its parent's bottom-left corner, placed by its own bottom-left corner (canvas units).</summary>
    public static SceneObject MakeRect(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, parent, rect: true);
        var rt = obj.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    public static Image MakeImage(string name, SceneObject parent, float x, float y, float w, float h) =>
        MakeRect(name, parent, x, y, w, h).AddComponent<Image>();

    /// <summary>The screen point of a canvas point on the default headless screen with a 0.5 scale.</summary>
    public static Vector2 Screen(EngineFixture f, Canvas canvas, float x, float y) => canvas.CanvasToScreenPoint(new Vector2(x, y));

    public static void PointerDown(EngineFixture f, Vector2 screen) => Pointer.Down(f.Runtime, screen);

    public static void PointerMove(EngineFixture f, Vector2 screen) => Pointer.MoveTo(f.Runtime, screen);

    public static void PointerUp(EngineFixture f) => Pointer.Up(f.Runtime);

    public static void Tap(EngineFixture f, Vector2 screen) => Pointer.Tap(f.Runtime, screen);

    public static void PressKey(EngineFixture f, Key key) => Pointer.PressKey(f.Runtime, key);
}
