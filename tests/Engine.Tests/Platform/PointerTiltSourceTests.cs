/*
 * Checks how PointerTiltSource turns a horizontal pointer position into a tilt from -1 to 1. The
 * centre reads 0, positions outside the width are clamped, and a zero width or NaN reads 0; 750 of
 * 1000 gives 0.75 * 2 - 1 = 0.5.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PointerTiltSourceTests
{
    [Theory]
    [InlineData(0f, 1000f, -1f)]
    [InlineData(500f, 1000f, 0f)]
    [InlineData(750f, 1000f, 0.5f)]
    [InlineData(1000f, 1000f, 1f)]
    [InlineData(-50f, 1000f, -1f)]
    [InlineData(5000f, 1000f, 1f)]
    [InlineData(300f, 0f, 0f)]
    [InlineData(float.NaN, 1000f, 0f)]
    public void The_pointer_position_reads_as_gravity_x(float x, float width, float expected)
    {
        var tilt = new PointerTiltSource();
        tilt.Update(x, width);
        Assert.Equal(expected, tilt.GravityX, 5);
    }

    [Fact]
    public void Switched_off_it_reads_level()
    {
        var tilt = new PointerTiltSource();
        // Starts from full tilt, so the final 0 shows that switching off clears the old value and
        // that later updates are ignored.
        tilt.Update(1000f, 1000f);
        tilt.Enabled = false;
        tilt.Update(1000f, 1000f);
        Assert.Equal(0f, tilt.GravityX);
    }
}
