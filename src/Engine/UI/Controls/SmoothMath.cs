namespace Engine.UI;

/// <summary>Damped motion shared by the scroll views.</summary>
internal static class SmoothMath
{
    /// <summary>A critically damped spring towards <paramref name="target"/> that reaches it in about <paramref name="smoothTime"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;

        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = deltaTime > 0 ? (output - target) / deltaTime : 0;
        }

        return output;
    }

    /// <summary>How far content moves when pulled <paramref name="overStretching"/> past its end: less and less the further it goes.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1f - 1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    public static float EaseOutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f) - 1f;
        return t * t * t + 1f;
    }
}
