/*
 * Pins the results of small extension methods on numbers, vectors, bounds, arrays and transforms.
 * Most are plain calls; the tests that build scene objects or depend on the passing of frames
 * start an EngineFixture first.
 */
using System.Numerics;
using ComicReader.Utils;
using Engine.Core;
using Engine.World;

namespace ComicReader.Tests.Utils;

public sealed class ExtensionTests
{
    /// <summary>
    /// 75.25 seconds split into 1 minute, 15 seconds and 25 hundredths. The format "00.0" drops the
    /// minutes and still puts a colon before the tenths, so 75.5 gives 15:5. An unknown or null
    /// format returns the text "error" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(75.25f, "#0:00.00", "1:15.25")]
    [InlineData(65f, "#00:00", "01:05")]
    [InlineData(75.5f, "00.0", "15:5")]
    [InlineData(10f, "mm:ss", "error")]
    [InlineData(10f, null, "error")]
    [InlineData(125.5f, "0:00.0", "2:05.5")]
    public void FloatToTime_formats(float seconds, string? format, string expected) => Assert.Equal(expected, seconds.FloatToTime(format));

    /// <summary>
    /// Angles run counterclockwise from the axis to the vector: (0, 1) against (1, 0) is 90, and
    /// swapping the two gives 270, or -90 in the signed form. ToAngle180 drops the direction, and
    /// equal vectors give 0, not 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 90f, 90f, 90f)]
    [InlineData(0f, -1f, 1f, 0f, 270f, 90f, -90f)]
    [InlineData(1f, 0f, 0f, 1f, 270f, 90f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    public void Angles_follow_the_cross_product_sign(float vx, float vy, float ax, float ay, float a360, float a180, float aNeg)
    {
        var v = new Vector2(vx, vy);
        var axis = new Vector2(ax, ay);
        Assert.Equal(a360, v.ToAngle360(axis), 3);
        Assert.Equal(a180, v.ToAngle180(axis), 3);
        Assert.Equal(aNeg, v.ToAngleNegative180(axis), 3);
    }

    [Fact]
    public void Round_goes_to_the_even_neighbour_and_random_helpers_respect_their_ranges()
    {
        // Both values are ties, so 2.5 goes down to 2 and -3.5 goes to -4.
        Assert.Equal(new Vector2(2, -4), new Vector2(2.5f, -3.5f).Round());
        Assert.Equal(0, 0.RandomTo());
        Assert.Equal("only", new[] { "only" }.GetRandom());
        for (var i = 0; i < 200; i++)
        {
            var f = 2f.RandomTo();
            Assert.InRange(f, 0f, 2f);
            // The whole-number form leaves out its upper end, so 3 yields 0, 1 or 2.
            Assert.InRange(3.RandomTo(), 0, 2);
        }
    }

    [Fact]
    public void RandomPoint_is_repeatable_for_a_seed_and_stays_inside()
    {
        using var engine = new EngineFixture();
        // The second vector is the full size, so points lie within 5 of the centre in X and within
        // 1 in Z.
        var b = new Bounds(Vector3.Zero, new Vector3(10, 10, 2));
        var p1 = b.RandomPoint("seed-a");
        Assert.Equal(p1, b.RandomPoint("seed-a"));
        Assert.InRange(p1.X, -5f, 5f);
        Assert.InRange(p1.Z, -1f, 1f);
        var r1 = b.RandomPoint("random");
        engine.Frames(3);
        // The seed "random" is a special case: its point changes as frames pass, where another
        // seed repeats its own.
        Assert.NotEqual(r1, b.RandomPoint("random"));
    }

    [Fact]
    public void Childs_leaves_out_inactive_children_and_everything_below_them()
    {
        using var engine = new EngineFixture();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        new SceneObject("A1", a);
        var b = new SceneObject("B", root);
        new SceneObject("B1", b);
        b.SetActive(false);

        // B1 is active itself but goes with its inactive parent. The order is parent before
        // children, and the root is not listed.
        Assert.Equal(["A", "A1"], root.Transform.Childs(recursive: true, includeInactive: false).Select(t => t.Object.Name));
        Assert.Equal(["A", "A1", "B", "B1"], root.Transform.Childs(recursive: true, includeInactive: true).Select(t => t.Object.Name));
        Assert.Equal(["A"], root.Transform.Childs(recursive: false, includeInactive: false).Select(t => t.Object.Name));
    }

    [Fact]
    public void Remap_and_to_direction()
    {
        // (2.5 - 2) / (4 - 2) = 0.25, and halfway from 10 to 20 is 15.
        Assert.Equal(0.25f, 2.5f.Remap01(2f, 4f));
        Assert.Equal(15f, 0.5f.Remap(0f, 1f, 10f, 20f));
        var d = 90f.ToDirection(new Vector3(1, 0, 0));
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(1f, d.Y, 4);
        Assert.Equal(1, true.To01());
    }
}
