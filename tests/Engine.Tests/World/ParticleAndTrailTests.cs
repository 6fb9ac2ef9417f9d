/*
 * Checks particle and trail simulation against counts worked out from rate, lifetime and elapsed
 * time. The particle tests call Simulate themselves and step no frames, so time moves only by the
 * amounts passed in. The trail test instead moves an object and steps engine frames of a fixed
 * length.
 */
using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.Tests.World;

public sealed class ParticleAndTrailTests
{
    /// <summary>
    /// The defaults give one particle every 0.05 s, each living 0.5 s; the counts in the tests that
    /// use them rest on these numbers.
    /// </summary>
    private static ParticleSystem AddSystem(SceneObject obj, float rate = 20f, float lifetime = 0.5f) =>
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = lifetime;
            p.StartSpeed = 2f;
        });

    [Fact]
    public void One_long_step_and_many_short_ones_give_the_same_particles_and_simulating_carries_on()
    {
        using var f = new EngineFixture();
        var once = AddSystem(new SceneObject("Once"));
        var stepped = AddSystem(new SceneObject("Stepped"));

        once.Simulate(0.4f);
        for (var i = 0; i < 8; i++)
        {
            stepped.Simulate(0.05f);
        }

        // 20 per second for 0.4 s, all younger than their 0.5 s lifetime.
        Assert.Equal(8, once.ParticleCount);
        Assert.Equal(once.ParticleCount, stepped.ParticleCount);
        Assert.Equal(once.Time, stepped.Time, 4);
        for (var i = 0; i < once.ParticleCount; i++)
        {
            Assert.Equal(once.Particles[i].Age, stepped.Particles[i].Age, 4);
            Assert.True(Vector3.Distance(once.Particles[i].Position, stepped.Particles[i].Position) < 1e-4f);
        }

        // Carrying on keeps the living particles and the clock; the oldest ones die at their lifetime.
        once.Simulate(0.17f);
        Assert.Equal(0.57f, once.Time, 4);
        // At 20 a second, births from 0.10 to 0.55 s are still alive, which is ten; one born at
        // 0.05 s would be 0.52 s old.
        Assert.Equal(10, once.ParticleCount);
        Assert.All(once.Particles, p => Assert.True(p.Age < 0.5f));

        // Restarting clears the clock and the living particles first, so 0.1 s at 20 a second
        // leaves two.
        once.Simulate(0.1f, restart: true);
        Assert.Equal(0.1f, once.Time, 4);
        Assert.Equal(2, once.ParticleCount);
    }

    [Fact]
    public void Children_advance_with_their_parent_only_when_asked_and_a_stopped_system_emits_nothing()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("Effect");
        var parent = AddSystem(root);
        var child = AddSystem(new SceneObject("Sparks", root));

        parent.Simulate(0.25f, withChildren: false);
        Assert.Equal(0f, child.Time);

        // Children are included by default: the parent reaches 0.25 + 0.25, the child only its
        // first 0.25.
        parent.Simulate(0.25f);
        Assert.Equal(0.5f, parent.Time, 4);
        Assert.Equal(0.25f, child.Time, 4);

        parent.Stop();
        // 1 s outlasts the 0.5 s lifetime, so particles from before the stop cannot survive it and
        // none replace them.
        parent.Simulate(1f, withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsEmitting);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration()
    {
        using var f = new EngineFixture();
        var burst = new SceneObject("Burst").AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 10f;
            p.StartLifetime = 10f;
            p.Looping = false;
            p.Duration = 0.5f;
        });

        // Emission ends at 0.5 s, so 10 a second gives 5 rather than 20, and the 10 s lifetime
        // keeps them all alive at 2 s.
        burst.Simulate(2f);

        Assert.Equal(5, burst.ParticleCount);
    }

    [Fact]
    public void A_trail_keeps_the_points_of_its_time_and_a_longer_time_keeps_more()
    {
        using var f = new EngineFixture();
        // With 0.1 s frames and a move of 1 unit before each, well over the minimum distance, the
        // point count follows the frame count.
        f.Host.FrameStep = 0.1;
        var obj = new SceneObject("Comet");
        var trail = obj.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.5f;
            t.MinVertexDistance = 0.01f;
        });

        for (var i = 0; i < 20; i++)
        {
            obj.Transform.Position += new Vector3(1f, 0f, 0f);
            f.Frames(1);
        }

        var shortTrail = trail.PositionCount;
        // 0.5 s spans five frames; the range leaves room for the points at either end.
        Assert.InRange(shortTrail, 5, 7);
        Assert.Equal(obj.Transform.Position, trail.Positions.Last());

        trail.Time = 1.5f;
        // Twenty frames last 2 s, longer than the new 1.5 s, so the trail fills to about 15
        // points.
        for (var i = 0; i < 20; i++)
        {
            obj.Transform.Position += new Vector3(1f, 0f, 0f);
            f.Frames(1);
        }

        Assert.InRange(trail.PositionCount, 15, 17);
    }
}
