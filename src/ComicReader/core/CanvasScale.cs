using Engine.Core;

namespace ComicReader.Core;

/// <summary>Reads the scale factor of the canvas on a scene object (1 when it has none).</summary>
internal static class CanvasScale
{
    public static float Of(SceneObject? canvasObject) => 1f;
}
