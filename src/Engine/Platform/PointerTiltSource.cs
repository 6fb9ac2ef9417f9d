namespace Engine.Platform;

/// <summary>
/// The desktop's stand-in for the gyroscope: the pointer's horizontal position in the window read
/// as gravity x, -1 at the left edge, 0 in the middle, 1 at the right edge. Switched off, or with
/// no window width known, it reads 0 (a device held level).
/// </summary>
public sealed class PointerTiltSource
{
    public bool Enabled { get; set; } = true;

    /// <summary>Gravity x as the app's parallax reads it, in [-1, 1].</summary>
    public float GravityX { get; private set; }

    /// <summary>Called once a frame with the pointer's x and the window's width, both in pixels.</summary>
    public void Update(float pointerX, float windowWidth)
    {
        if (!Enabled || !(windowWidth > 0) || !float.IsFinite(pointerX))
        {
            GravityX = 0f;
            return;
        }

        GravityX = Math.Clamp((pointerX / windowWidth * 2f) - 1f, -1f, 1f);
    }
}
