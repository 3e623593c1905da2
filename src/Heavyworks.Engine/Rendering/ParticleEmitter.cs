using System.Numerics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Rendering;

/// <summary>Where a particle emitter's particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,

    /// <summary>Particles move with the emitter's object.</summary>
    Local,
}

/// <summary>One live particle. Position and velocity are in the emitter's particle space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>A random number 0..1 fixed at birth, for a particle's own spin or variation.</summary>
    public float Seed;

    /// <summary>How far through its life the particle is, 0..1.</summary>
    public readonly float Life => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Simple CPU particles (dust, pouring concrete, exhaust): emitted at <see cref="Rate"/> per second while
/// <see cref="Emitting"/>, or in bursts, from the object's position along its <see cref="Direction"/> within a cone,
/// then moved by gravity and drag; size and colour go from their start to their end values over each particle's life.
/// Particles already flying live out their lives when emitting stops. Updating allocates nothing: the particles are
/// kept in one array of <see cref="MaxParticles"/>, and emission stops for a moment when it is full.
/// </summary>
public sealed class ParticleEmitter : Component
{

    private readonly RandomService random = new();
    private Particle[] particles = new Particle[256];
    private int alive;
    private float owed;

    /// <summary>Every emitter enabled on an active object.</summary>
    public static IReadOnlyList<ParticleEmitter> ActiveIn(GameRuntime runtime) => runtime.Live<ParticleEmitter>();

    private List<ParticleEmitter> ActiveList => Scene.Runtime.Live<ParticleEmitter>();

    public bool Emitting { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Seconds a particle lives, each varied by up to ± <see cref="LifetimeJitter"/> of it.</summary>
    public float Lifetime { get; set; } = 1.5f;

    public float LifetimeJitter { get; set; } = 0.2f;

    /// <summary>Speed at birth in metres per second, each varied by up to ± <see cref="SpeedJitter"/> of it.</summary>
    public float StartSpeed { get; set; } = 2f;

    public float SpeedJitter { get; set; } = 0.2f;

    /// <summary>The direction particles leave in, in the object's own space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/> (0 a straight jet, 180 every way).</summary>
    public float ConeAngle { get; set; } = 15f;

    /// <summary>Radius in metres of the disc (across the direction) particles start from.</summary>
    public float StartRadius { get; set; }

    /// <summary>Acceleration in world space, metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Share of the velocity lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Diameter in metres at birth and at death.</summary>
    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.3f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>The picture of each particle; a soft round dot when null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Blend additively (glows, sparks) rather than by alpha (dust, concrete).</summary>
    public bool Additive { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Advance with real time (on through a pause) instead of game time.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>How many particles may be alive at once (1..100000).</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n != particles.Length)
            {
                Array.Resize(ref particles, n);
                alive = Math.Min(alive, n);
            }
        }
    }

    public int AliveCount => alive;

    /// <summary>The live particles, in the emitter's particle space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    /// <summary>Makes the emitter's random choices repeatable.</summary>
    public void Seed(int seed) => random.Seed(seed);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => Space == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>A particle's diameter now.</summary>
    public float SizeOf(in Particle p) => StartSize + ((EndSize - StartSize) * p.Life);

    /// <summary>A particle's colour now.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    /// <summary>Emits this many particles at once (as many as there is room for); works while not emitting too.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count && alive < particles.Length; i++)
        {
            Spawn();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        alive = 0;
        owed = 0f;
    }

    /// <summary>Moves the particles on by a time step, ends those past their life and emits the ones due.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        var gravity = Gravity;
        if (Space == ParticleSpace.Local)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }
        float keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        int i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];   // order does not matter: swap the last one in
                continue;
            }
            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (Emitting && Rate > 0f && float.IsFinite(Rate))
        {
            owed += Rate * dt;
            while (owed >= 1f)
            {
                owed -= 1f;
                if (alive < particles.Length)
                {
                    Spawn();
                }
            }
        }
        else
        {
            owed = 0f;
        }
    }

    protected override void OnFrame() => Simulate(UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected override void OnEnabled()
    {
        if (!ActiveList.Contains(this))
        {
            ActiveList.Add(this);
        }
    }

    protected override void OnDisabled() => ActiveList.Remove(this);

    protected override void OnDestroyed() => ActiveList.Remove(this);

    private void Spawn()
    {
        var dir = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        Perpendiculars(dir, out var u, out var v);
        float cone = Math.Clamp(ConeAngle, 0f, 180f) * Angles.Deg2Rad;
        // Uniform over the cone's cap of the unit sphere.
        float cosT = 1f - (random.Value * (1f - MathF.Cos(cone)));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - (cosT * cosT)));
        float phi = random.Value * MathF.Tau;
        var local = (dir * cosT) + (((u * MathF.Cos(phi)) + (v * MathF.Sin(phi))) * sinT);
        float speed = StartSpeed * (1f + (SpeedJitter * random.Range(-1f, 1f)));
        var offset = Vector3.Zero;
        if (StartRadius > 0f)
        {
            var disc = random.InsideUnitCircle * StartRadius;
            offset = (u * disc.X) + (v * disc.Y);
        }
        Vector3 position, velocity;
        if (Space == ParticleSpace.World)
        {
            position = Transform.TransformPoint(offset);
            velocity = Transform.TransformDirection(local) * speed;
        }
        else
        {
            position = offset;
            velocity = local * speed;
        }
        particles[alive++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, Lifetime * (1f + (LifetimeJitter * random.Range(-1f, 1f)))),
            Seed = random.Value,
        };
    }

    private static void Perpendiculars(Vector3 dir, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, dir));
        v = Vector3.Cross(dir, u);
    }
}
