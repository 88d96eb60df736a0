using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Simple particles: round soft dots emitted at <see cref="Rate"/> per second and in bursts,
/// flying out in a cone around the object's up axis, shrinking or growing and fading from the
/// start to the end colour over their life. <see cref="Stop"/> ends emission but lets the live
/// particles finish. Particles live in world space once emitted. Simulated in the frame update,
/// so the same happens with and without a window.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle
    {
        public Vector3 Position { get; set; }
        public Vector3 Velocity { get; set; }
        public float Age { get; set; }
        public float Life { get; set; }
        public float Seed { get; set; }
    }

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private Random _random = new(1234);

    public float Rate { get; set; } = 20f;
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Random spread of each particle's life, as a share of <see cref="Lifetime"/>.</summary>
    public float LifetimeVariance { get; set; } = 0.25f;
    public float Speed { get; set; } = 2f;
    public float SpeedVariance { get; set; } = 0.3f;
    /// <summary>Half angle of the emission cone in degrees around the local up axis (180 sends everywhere).</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float Radius { get; set; }
    /// <summary>Multiplies world gravity (9.81 m/s² down); negative rises.</summary>
    public float Gravity { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    public bool Additive { get; set; }
    public int MaxParticles { get; set; } = 500;
    public bool PlayOnStart { get; set; } = true;
    public bool Emitting { get; private set; }

    public int AliveCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => Emitting || _count > 0;

    public void Seed(int seed) => _random = new Random(seed);

    public void Play() => Emitting = true;

    /// <summary>Stops emitting; particles in flight live out their life.</summary>
    public void Stop() => Emitting = false;

    /// <summary>Stops emitting and removes every particle.</summary>
    public void Clear()
    {
        Emitting = false;
        _count = 0;
        _emitDebt = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to the cap), playing or not.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Emit();
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnFrame() => Simulate(GameTime.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * Gravity, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }
        if (!Emitting) return;
        _emitDebt += MathF.Max(0, Rate) * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    private void Emit()
    {
        int cap = Math.Max(0, MaxParticles);
        if (_count >= cap) return;
        if (_particles.Length < cap) Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));
        if (_count >= _particles.Length) return;

        var dir = RandomCone(Spread * MathX.Deg2Rad);
        var world = Vector3.Normalize(Vector3.Transform(dir, Transform.Rotation));
        var start = Transform.Position;
        if (Radius > 0) start += RandomInSphere() * Radius;
        float speed = Speed * (1 + (float)(_random.NextDouble() * 2 - 1) * SpeedVariance);
        float life = MathF.Max(0.01f, Lifetime * (1 + (float)(_random.NextDouble() * 2 - 1) * LifetimeVariance));
        _particles[_count++] = new Particle
        {
            Position = start, Velocity = world * speed, Age = 0, Life = life, Seed = (float)_random.NextDouble(),
        };
    }

    private Vector3 RandomCone(float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0, MathF.PI));
        float z = 1 - (float)_random.NextDouble() * (1 - cosMax);
        float phi = (float)_random.NextDouble() * 2 * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        _particles = [];
        _count = 0;
        _emitDebt = 0;
        _random = new Random(((ParticleEmitter)original)._random.Next());
    }
}
