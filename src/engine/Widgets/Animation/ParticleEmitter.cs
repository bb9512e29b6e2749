using System.Numerics;

namespace Engine;

/// <summary>One live particle, in the emitter's local space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A small particle effect that starts playing when its object is activated: particles are born at
/// <see cref="Rate"/> per second, live <see cref="Lifetime"/> seconds, move with their velocity and fade out.
/// Random spreads come from the world's random source, so runs repeat with the same seed.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] particles = new Particle[64];
    private float emitDebt, playTime;

    [SerializeField] public Sprite? Sprite { get; set; }
    [SerializeField] public float Rate { get; set; } = 10f;
    [SerializeField] public float Lifetime { get; set; } = 1f;
    [SerializeField] public Vector3 Velocity { get; set; } = new(0, 50, 0);

    /// <summary>Each particle's velocity varies by up to this much per axis.</summary>
    [SerializeField] public Vector3 VelocitySpread { get; set; } = new(20, 20, 0);
    [SerializeField] public float Size { get; set; } = 16f;
    [SerializeField] public Color Color { get; set; } = Color.White;

    /// <summary>Whether particles fade from their colour to transparent over their life.</summary>
    [SerializeField] public bool Fade { get; set; } = true;
    [SerializeField] public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds of emission per cycle; the cycle repeats when <see cref="Loop"/> is set.</summary>
    [SerializeField] public float Duration { get; set; } = 5f;
    [SerializeField] public bool Loop { get; set; } = true;
    [SerializeField] public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public int ParticleCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        Clear();
    }

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitDebt = 0;
    }

    /// <summary>Stops emitting; the particles alive live out their time.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => ParticleCount = 0;

    protected override void Update() => Simulate(World.Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (var i = 0; i < ParticleCount; )
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }
            p.Position += p.Velocity * dt;
            if (Fade) p.Color = Color with { A = Color.A * (1 - p.Age / p.Lifetime) };
            i++;
        }
        if (!IsPlaying) return;
        playTime += dt;
        if (playTime > Duration && !Loop) { IsPlaying = false; return; }
        if (Loop && Duration > 0 && playTime > Duration) playTime %= Duration;
        emitDebt += Rate * dt;
        while (emitDebt >= 1)
        {
            emitDebt -= 1;
            Emit();
        }
    }

    private void Emit()
    {
        var cap = Math.Max(0, MaxParticles);
        if (ParticleCount >= cap || Lifetime <= 0) return;
        if (ParticleCount == particles.Length) Array.Resize(ref particles, Math.Min(cap, particles.Length * 2));
        var r = World.Random;
        var spread = VelocitySpread;
        particles[ParticleCount++] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = Velocity + new Vector3(r.Range(-spread.X, spread.X), r.Range(-spread.Y, spread.Y), r.Range(-spread.Z, spread.Z)),
            Age = 0,
            Lifetime = Lifetime,
            Size = Size,
            Color = Color,
        };
    }
}
