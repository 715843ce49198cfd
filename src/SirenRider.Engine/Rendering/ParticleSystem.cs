using System.Numerics;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Rendering;

/// <summary>
/// Billboard particles (exhaust, dust, sparks). Emission can be switched on and off and its rate
/// and start colour changed at run time; particles live in a fixed pool so emitting allocates nothing.
/// Simulated in scaled time, in world space.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Size;
        public float Age;
        public float Lifetime;
    }

    private static readonly List<ParticleSystem> all = [];
    private Particle[] particles = new Particle[64];
    private float emitDebt;
    private uint seed = 0x9E3779B9u;

    /// <summary>Emission switched on.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 20f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour a particle fades to by the end of its life (alpha included).</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.8f;

    public float StartSpeed { get; set; } = 1f;

    public float StartLifetime { get; set; } = 1f;

    /// <summary>Random spread of the start direction around the object's forward axis, 0 (none) to 1 (any).</summary>
    public float Spread { get; set; } = 0.3f;

    /// <summary>Glowing particles (sparks, flames): added onto what lies behind them and drawn as streaks along their flight.</summary>
    public bool Additive { get; set; }

    /// <summary>Acceleration in metres per second squared (smoke rises: positive y).</summary>
    public Vector3 Gravity { get; set; }

    public bool IsPlaying { get; private set; } = true;

    public int MaxParticles
    {
        get => particles.Length;
        set => particles = new Particle[Math.Max(1, value)];
    }

    public int ParticleCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => ParticleCount = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    /// <summary>Enabled particle systems on active objects.</summary>
    public static IReadOnlyList<ParticleSystem> AllSystems => all;

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetAll() => all.Clear();

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> scaled seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var i = 0;
        while (i < ParticleCount)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            p.Size = GameMath.Lerp(StartSize, EndSize, t);
            i++;
        }
        if (IsPlaying && EmissionEnabled && RateOverTime > 0f)
        {
            emitDebt += RateOverTime * dt;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (ParticleCount >= particles.Length)
        {
            return;
        }
        var dir = Transform.Forward + (new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * 2f * Spread);
        particles[ParticleCount++] = new Particle
        {
            Position = Transform.Position,
            Velocity = VectorMath.NormalizedOrZero(dir) * StartSpeed,
            Color = StartColor,
            Size = StartSize,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, StartLifetime * (0.8f + (0.4f * Next()))),
        };
    }

    // A private generator keeps particle looks from disturbing the game's shared random sequence.
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777216f;
    }

    protected internal override void OnCloned(Component original)
    {
        particles = new Particle[particles.Length];
        ParticleCount = 0;
        emitDebt = 0f;
    }
}
