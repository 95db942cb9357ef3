using Dentwork.Audio;
using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>
/// A car's running sounds, read from its motor, gearbox and tyres each frame: the engine loop pitched by
/// the revs and louder on the throttle, a clunk at each gear change, tyre squeal that grows with slip, the
/// boost's whoosh and roar; and the one-off sounds of damage (glass, parts falling off, the wreck's burst)
/// from wherever they happen. All sources sit on the car and are placed in 3D, so the computer cars are
/// heard where they are; the engine, tyre and boost groups each let only the nearest few through.
/// </summary>
public sealed class VehicleSounds : Component
{
    public const string EngineGroup = "engines";
    public const string TyreGroup = "tyres";
    public const string BoostGroup = "boost";
    public const string ImpactGroup = "impacts";

    /// <summary>How many of each group are heard at once: the player's car and the nearest rivals.</summary>
    public const int EnginesHeard = 6;
    public const int TyresHeard = 4;
    public const int BoostsHeard = 3;
    public const int ImpactsHeard = 8;

    // the engine is quiet at idle and loud with the foot down and the revs high
    private const float IdleLoudness = 0.1f;
    private const float ThrottleLoudness = 0.12f;
    private const float RevLoudness = 0.08f;

    // how fast the squeal comes in and dies away, a second
    private const float SquealAttack = 14f;
    private const float SquealRelease = 5f;

    // a wrecked engine winds down over this many seconds
    private const float DyingTime = 1.6f;

    public VehicleRoot? vehicle;
    public AudioSource? engine;
    public AudioSource? tyres;
    public AudioSource? boost;
    public AudioSource? crash;
    public AudioSource? glass;
    public AudioSource? parts;

    public AudioClip? gearClip;
    public AudioClip? startClip;
    public AudioClip? boostStartClip;
    public AudioClip? glassClip;
    public AudioClip? clatterClip;
    public AudioClip? wreckClip;

    /// <summary>The engine loop's pitch at idle and at the top of the revs: a car's voice.</summary>
    public float idlePitch = 0.6f;
    public float topPitch = 2.1f;

    /// <summary>Slip (m/s across the tyre) where the squeal starts and where it is at its loudest.</summary>
    public float slipStart = 2.5f;
    public float slipFull = 9f;

    private int _gear = int.MinValue;
    private bool? _ignition;
    private bool _boosting;
    private float _squeal;
    private float _dying = -1f;
    private int _glassFrame = -1;
    private AudioWorld? _world;
    private int _partsFrame = -1;

    // the game stood still (a pause panel): the running sounds hold their breath with it
    private static float Hush => Time.Scale > 0f ? 1f : 0f;

    /// <summary>The squeal's level now, 0..1.</summary>
    public float Squeal => _squeal;

    /// <summary>The car's sounds, looked up from any part of it (null if it has none).</summary>
    public static VehicleSounds? Of(Component part) => part.Transform.Root.SceneObject.GetComponent<VehicleSounds>();

    protected internal override void Awake()
    {
        var world = AudioWorld.Current;
        _world = world;
        world.SetGroupLimit(EngineGroup, EnginesHeard);
        world.SetGroupLimit(TyreGroup, TyresHeard);
        world.SetGroupLimit(BoostGroup, BoostsHeard);
        world.SetGroupLimit(ImpactGroup, ImpactsHeard);
        vehicle ??= GetComponent<VehicleRoot>();
    }

    protected internal override void Update()
    {
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = Time.DeltaTime;
        if (vehicle == null || vehicle.IsDestroyed)
        {
            StopLoops();
            return;
        }
        EngineNote(vehicle.motor, vehicle.transmission, dt);
        Tyres(dt);
        Boost();
        _world?.Charge(System.Diagnostics.Stopwatch.GetTimestamp() - mark);
    }

    private void EngineNote(Motor? motor, Transmission? gearbox, float dt)
    {
        if (engine == null || engine.Clip == null)
        {
            return;
        }
        if (motor == null || motor.IsDestroyed)
        {
            engine.Stop();
            return;
        }
        // below idle the engine is stopping (ignition off): quieter and lower as it runs down
        float running = MathX.Clamp01(motor.rpm / MathF.Max(motor.idleRpm, 1f));
        float revs = motor.RevFraction;
        float pitch = MathX.LerpUnclamped(idlePitch, topPitch, revs) * (0.5f + 0.5f * running);
        float loud = running * (IdleLoudness + ThrottleLoudness * motor.throttle + RevLoudness * revs) * Hush;
        if (_dying >= 0f)
        {
            _dying += dt;
            float left = MathX.Clamp01(1f - _dying / DyingTime);
            pitch *= 0.5f + 0.5f * left;
            loud *= left;
        }
        engine.Pitch = pitch;
        engine.Volume = loud;
        if (_ignition == false && motor.ignition && _dying < 0f)
        {
            // the starter and the engine catching (from the car's other source: the engine's is silent until it runs)
            parts?.PlayOneShot(startClip, 0.5f);
        }
        _ignition = motor.ignition;
        if (loud > 0.005f && !engine.IsPlaying)
        {
            engine.Play();
        }
        else if (loud <= 0.005f && engine.IsPlaying)
        {
            engine.Stop();
        }
        if (gearbox != null && !gearbox.IsDestroyed)
        {
            if (_gear != int.MinValue && gearbox.gear != _gear && running > 0.5f)
            {
                // from the car's other source: at its own pitch and loudness, whatever the revs do to the engine's
                parts?.PlayOneShot(gearClip, 0.5f);
            }
            _gear = gearbox.gear;
        }
    }

    private void Tyres(float dt)
    {
        if (tyres == null || tyres.Clip == null)
        {
            return;
        }
        float slip = 0f;
        foreach (var w in vehicle!.wheels)
        {
            if (w != null && !w.IsDestroyed && w.grounded && !w.detached)
            {
                // a spinning tyre squeals as a sliding one does (the forward figure is a smaller measure)
                slip = MathF.Max(slip, MathF.Max(w.sideSlip, w.forwardSlip * 7f));
            }
        }
        float target = MathX.Clamp01((slip - slipStart) / MathF.Max(slipFull - slipStart, 0.01f));
        float rate = target > _squeal ? SquealAttack : SquealRelease;
        _squeal += (target - _squeal) * MathX.Clamp01(rate * dt);
        tyres.Volume = 0.25f * _squeal * Hush;
        tyres.Pitch = 0.9f + 0.25f * _squeal;
        if (_squeal > 0.02f && !tyres.IsPlaying)
        {
            tyres.Play();
        }
        else if (_squeal <= 0.02f && tyres.IsPlaying)
        {
            tyres.Stop();
        }
    }

    private void Boost()
    {
        if (boost == null)
        {
            return;
        }
        bool on = vehicle!.boosting;
        if (on && !_boosting)
        {
            boost.PlayOneShot(boostStartClip, 0.8f);
            if (boost.Clip != null)
            {
                boost.Play();
            }
        }
        else if (!on && _boosting)
        {
            boost.Stop();
        }
        boost.Volume = 0.35f * Hush;
        _boosting = on;
    }

    /// <summary>A window or a lamp broke (several in one hit are heard as one).</summary>
    public void GlassBroke()
    {
        if (FirstThisFrame(ref _glassFrame))
        {
            glass?.PlayOneShot(glassClip, 0.8f);
        }
    }

    /// <summary>A panel came loose (<paramref name="off"/>: clean off) or a wheel was torn away (one clatter a frame).</summary>
    public void PartFell(bool off, bool wheel = false)
    {
        if (FirstThisFrame(ref _partsFrame))
        {
            parts?.PlayOneShot(clatterClip, wheel ? 1f : off ? 0.8f : 0.45f, wheel ? 0.8f : off ? 1f : 1.2f);
        }
    }

    private static bool FirstThisFrame(ref int frame)
    {
        int now = Time.FrameCount;
        if (frame == now)
        {
            return false;
        }
        frame = now;
        return true;
    }

    /// <summary>The car is done for: a burst, and the engine winds down.</summary>
    public void Wrecked()
    {
        if (_dying >= 0f)
        {
            return;
        }
        _dying = 0f;
        crash?.PlayOneShot(wreckClip, 1f);
    }

    private void StopLoops()
    {
        engine?.Stop();
        tyres?.Stop();
        boost?.Stop();
    }

    protected internal override void OnDisable() => StopLoops();
}
