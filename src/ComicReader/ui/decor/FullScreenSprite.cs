using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.World;

namespace ComicReader.UI;

/// <summary>Stretches the sprite renderer of its object over the main camera's view when it wakes.</summary>
public class FullScreenSprite : Behaviour
{
    /// <summary>Depth in front of the camera at which the screen corner is taken.</summary>
    public const float Depth = 10f;

    protected override void Awake()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Warning($"FullScreenSprite on {Object.Name} found no camera; it keeps its size.");
            return;
        }

        var corner = TopRightCorner(camera);
        Transform.Position = Vector3.Zero;
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Size = new Vector2(corner.X * 2f, corner.Y * 2f);
        }
    }

    /// <summary>The world point of the screen's top-right corner, <see cref="Depth"/> in front of an orthographic camera.</summary>
    public static Vector3 TopRightCorner(Camera camera)
    {
        var centre = camera.Transform.Position;
        var halfHeight = camera.orthographicSize;
        return new Vector3(centre.X + (halfHeight * camera.Aspect), centre.Y + halfHeight, centre.Z + Depth);
    }
}
