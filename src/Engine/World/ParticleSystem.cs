using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// A small world-space emitter that moves only when told to: <see cref="Simulate"/> advances it by a given
/// time, so whoever owns its clock (a time-scale layer) decides how fast it runs. Particles are emitted at
/// <see cref="EmissionRate"/> per second from the object's position, fly straight at their start velocity
/// and die after <see cref="StartLifetime"/> seconds. Emission times are exact, so one long step and many
/// short ones give the same particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 1f;

    /// <summary>World units per second along the emission direction.</summary>
    public float StartSpeed = 1f;

    /// <summary>Direction of the emission cone's axis, in degrees (0 is up).</summary>
    public float Direction;

    /// <summary>Width of the emission cone in degrees; each particle takes a seeded random angle inside it.</summary>
    public float Spread = 30f;

    public int MaxParticles = 100;

    /// <summary>Keeps emitting for ever; otherwise emission ends after <see cref="Duration"/> seconds.</summary>
    public bool Looping = true;

    public float Duration = 5f;

    /// <summary>Starts emitting when the component wakes.</summary>
    public bool PlayOnAwake = true;

    public int RandomSeed = 1;

    private readonly List<Particle> particles = [];
    private Random random = new(1);
    private long emitted;
    private bool emitting;

    /// <summary>Seconds simulated since the last restart.</summary>
    public float Time { get; private set; }

    public bool IsEmitting => emitting;

    public int ParticleCount => particles.Count;

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Starts (or resumes) emission from the current time.</summary>
    public void Play() => emitting = true;

    /// <summary>Ends emission; living particles carry on until they die.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every living particle.</summary>
    public void Clear() => particles.Clear();

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds (nothing for zero or less). With
    /// <paramref name="restart"/> it first goes back to time 0 with no particles; without it, it carries on
    /// from where it is. With <paramref name="withChildren"/> the particle systems below it advance too.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = false)
    {
        if (restart)
        {
            Restart();
        }

        Advance(t);
        if (!withChildren)
        {
            return;
        }

        foreach (var child in GetComponentsInChildren<ParticleSystem>())
        {
            if (!ReferenceEquals(child, this))
            {
                child.Simulate(t, withChildren: false, restart: restart);
            }
        }
    }

    protected override void Awake()
    {
        random = new Random(RandomSeed);
        emitting = PlayOnAwake;
    }

    private void Restart()
    {
        particles.Clear();
        Time = 0f;
        emitted = 0;
        random = new Random(RandomSeed);
    }

    private void Advance(float t)
    {
        if (!(t > 0f) || float.IsInfinity(t))
        {
            return;
        }

        var from = Time;
        var to = from + t;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += t;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Position += p.Velocity * t;
            particles[i] = p;
        }

        if (emitting && EmissionRate > 0f)
        {
            Emit(from, to);
        }

        Time = to;
    }

    /// <summary>Emits the particles whose emission times fall in (from, to], aged to <paramref name="to"/>.</summary>
    private void Emit(float from, float to)
    {
        var end = Looping ? to : MathF.Min(to, Duration);
        var origin = Transform.Position;
        var interval = 1.0 / EmissionRate;

        // Emission that would have happened before `from` (while stopped, or at another rate) is not replayed.
        var due = (long)Math.Floor(from * (double)EmissionRate);
        if (emitted < due)
        {
            emitted = due;
        }

        while ((emitted + 1) * interval <= end + 1e-6)
        {
            emitted++;
            var born = emitted * interval;
            if (born <= from)
            {
                continue;
            }

            var age = (float)(to - born);
            if (age >= StartLifetime || particles.Count >= MaxParticles)
            {
                continue;
            }

            var angle = (Direction + (((float)random.NextDouble() - 0.5f) * Spread)) * MathF.PI / 180f;
            var velocity = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f) * StartSpeed;
            particles.Add(new Particle(origin + (velocity * age), velocity, age, StartLifetime));
        }
    }

    /// <summary>One living particle.</summary>
    public record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime);
}
