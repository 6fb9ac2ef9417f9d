using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Scales a canvas so a layout made for <see cref="ReferenceResolution"/> fits any screen: the scale is
/// the geometric blend of the width ratio and the height ratio by <see cref="MatchWidthOrHeight"/>
/// (0 follows the width, 1 the height), so portrait, landscape and full screen share one layout.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; values between blend them in log space.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
