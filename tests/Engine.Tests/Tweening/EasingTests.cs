/*
 * Checks Easing.Evaluate at both ends for every Ease and at chosen points in between. The end
 * cases come from the enum itself, so a new ease is covered there without an edit, but its inner
 * values need a row of their own.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_exactly_one(Ease ease)
    {
        // Compared without tolerance: a curve such as 1 - 2^(-10t) gives only 0.99902 at t = 1, so
        // its end must be made exact.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Ease_values_at_known_points(Ease ease, float t, float expected)
    {
        // Compared to five decimal places. InBack goes below 0 and OutBack above 1, so results
        // must not be clamped.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }
}
