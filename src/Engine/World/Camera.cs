using Engine.Core;

namespace Engine.World;

/// <summary>An orthographic camera for world-space sprites: half the view height in world units.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var size = Runtime.Current.Host.ScreenSize;
            return size.Y > 0 ? size.X / size.Y : 1f;
        }
    }

    public static Camera? Main => Runtime.Current.FindObjectsOfType<Camera>().FirstOrDefault();
}
