using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Graphics;

public enum ParticlePreset
{
    Sparks,
    Smoke,
    Fire,
}

/// <summary>One live particle; the window host draws it as a camera-facing quad (sparks as streaks).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;

    public readonly float Progress => Life > 0f ? Age / Life : 1f;
}

/// <summary>
/// A burst or a stream of small glowing or smoky sprites, simulated here (not on the GPU) so that a
/// headless run moves the same particles a window would draw. Emission follows the object; particles,
/// once out, live in the world.
/// </summary>
public sealed class ParticleEffect : Component
{
    public const int MaxParticlesCap = 4096;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitCarry;
    private float _playedFor;
    private GraphicsWorld? _world;
    private ParticlePreset _preset = ParticlePreset.Sparks;

    public ParticleEffect() => ApplyPreset(_preset);

    public ParticlePreset Preset
    {
        get => _preset;
        set
        {
            _preset = value;
            ApplyPreset(value);
        }
    }

    /// <summary>Particles a second while playing (0 for burst-only effects).</summary>
    public float Rate { get; set; }

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a playing effect keeps emitting; 0 or less runs until <see cref="Stop"/>.</summary>
    public float Duration { get; set; }

    public float MinLife { get; set; }

    public float MaxLife { get; set; }

    public float MinSpeed { get; set; }

    public float MaxSpeed { get; set; }

    /// <summary>Half-angle of the cone around the object's forward axis that particles leave along (degrees).</summary>
    public float Spread { get; set; }

    public float StartSize { get; set; }

    public float EndSize { get; set; }

    public Color StartColor { get; set; }

    public Color EndColor { get; set; }

    /// <summary>Particles leave around world up (smoke, fire) rather than the object's forward axis (sparks).</summary>
    public bool RiseUp { get; set; }

    /// <summary>Metres a second squared added along −Y (negative floats upwards, as smoke does).</summary>
    public float Gravity { get; set; }

    /// <summary>Share of velocity lost each second.</summary>
    public float Drag { get; set; }

    /// <summary>Glowing particles add their light (sparks, fire); the others blend over (smoke).</summary>
    public bool Additive { get; set; }

    public bool PlayOnAwake { get; set; }

    public int MaxParticles { get; set; } = 512;

    public bool IsPlaying { get; private set; }

    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        IsPlaying = true;
        _playedFor = 0f;
        _emitCarry = 0f;
        if (Burst > 0)
        {
            Emit(Burst);
        }
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Puts out <paramref name="count"/> particles at once (the quality setting may thin them).</summary>
    public void Emit(int count)
    {
        float scale = Engine.Current?.TryService<QualitySettings>()?.ParticleScale ?? 1f;
        int n = (int)MathF.Ceiling(count * scale);
        // the effects' own stream: halving the particles at low quality must not move a single car
        var rand = Engine.Current?.EffectsRandom;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n; i++)
        {
            if (_count >= Math.Min(MaxParticles, MaxParticlesCap))
            {
                return;
            }
            if (_count == _particles.Length)
            {
                Array.Resize(ref _particles, Math.Min(_particles.Length * 2, MaxParticlesCap));
            }
            float u = Next(rand);
            float v = Next(rand);
            float w = Next(rand);
            // a direction inside the cone, uniform over its cap
            float cosMax = MathF.Cos(Spread * MathF.PI / 180f);
            float cos = 1f - u * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = v * MathF.PI * 2f;
            var local = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
            var dir = RiseUp ? new Vector3(local.X, local.Z, local.Y) : Vector3.Transform(local, rotation);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * (MinSpeed + (MaxSpeed - MinSpeed) * w),
                Age = 0f,
                Life = MinLife + (MaxLife - MinLife) * Next(rand),
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (Update calls it with the frame time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        if (IsPlaying)
        {
            _playedFor += dt;
            if (Rate > 0f)
            {
                _emitCarry += Rate * dt;
                int whole = (int)_emitCarry;
                _emitCarry -= whole;
                if (whole > 0)
                {
                    Emit(whole);
                }
            }
            if (Duration > 0f && _playedFor >= Duration)
            {
                IsPlaying = false;
            }
        }
        // nobody looks: the particles only age and die, so the counts (and what is still alive) stay true
        bool flies = _world is not { NothingDraws: true };
        float drag = MathF.Max(0f, 1f - Drag * dt);
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // swap-remove: order does not matter for sprites
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            if (!flies)
            {
                continue;
            }
            p.Velocity = p.Velocity * drag + gravity;
            p.Position += p.Velocity * dt;
            float t = p.Progress;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnEnable()
    {
        _world = Engine.Service<GraphicsWorld>();
        _world.ParticleList.Add(this);
    }

    protected internal override void OnDisable() => _world?.ParticleList.Remove(this);

    protected internal override void Update() => Simulate(Time.DeltaTime);

    private static float Next(RandomSource? rand) => (rand ?? Rand.Effects).Value;

    private void ApplyPreset(ParticlePreset p)
    {
        switch (p)
        {
            case ParticlePreset.Sparks:
                (Rate, Burst, Duration) = (0f, 30, 0.1f);
                (MinLife, MaxLife, MinSpeed, MaxSpeed, Spread) = (0.25f, 0.6f, 4f, 11f, 70f);
                (StartSize, EndSize, Gravity, Drag, Additive) = (0.06f, 0.02f, 9.81f, 0.5f, true);
                RiseUp = false;
                StartColor = new Color(1f, 0.9f, 0.5f);
                EndColor = new Color(1f, 0.35f, 0.05f, 0f);
                break;
            case ParticlePreset.Smoke:
                (Rate, Burst, Duration) = (25f, 0, 0f);
                (MinLife, MaxLife, MinSpeed, MaxSpeed, Spread) = (1.2f, 2.4f, 0.4f, 1.2f, 25f);
                (StartSize, EndSize, Gravity, Drag, Additive) = (0.4f, 1.8f, -0.6f, 0.8f, false);
                RiseUp = true;
                StartColor = new Color(0.35f, 0.35f, 0.35f, 0.55f);
                EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
                break;
            case ParticlePreset.Fire:
                (Rate, Burst, Duration) = (60f, 0, 0f);
                (MinLife, MaxLife, MinSpeed, MaxSpeed, Spread) = (0.3f, 0.7f, 0.8f, 2f, 15f);
                (StartSize, EndSize, Gravity, Drag, Additive) = (0.5f, 0.15f, -3f, 1.5f, true);
                RiseUp = true;
                StartColor = new Color(1f, 0.75f, 0.25f, 0.9f);
                EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
                break;
        }
    }
}
