using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// The heart of a car, on its root object beside the rigid body. Whoever drives (the player's controls,
/// the AI follower, a test) sets the five inputs; every fixed step the root runs the suspensions, shares
/// the car's weight among the tyres by their load, turns the motor's torque through the gearbox into
/// drive at the driven wheels, and adds the bits that make it fun: boost, downforce, a little air drag.
/// Crashes play a sound and throw sparks unless the damage code takes those over.
/// </summary>
public sealed class VehicleRoot : Component, ICollisionEnter, ICollisionStay
{
    private static int _nextId;

    // ---- the car ----

    /// <summary>Mass of the car in kilograms; 0 keeps the rigid body's own.</summary>
    public float mass;

    /// <summary>Centre of mass in the car's frame: low keeps it on its wheels.</summary>
    public Vector3 centerOfMass = new(0f, -0.25f, 0.05f);

    public List<Wheel> wheels = new();

    public List<HoverWheel> hoverWheels = new();

    /// <summary>Found below the root when left empty.</summary>
    public Motor? motor;

    public Transmission? transmission;

    public RigidBody? rb;

    // ---- handling ----

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float maxSteerAngle = 34f;

    /// <summary>Steering lock at <see cref="steerFadeSpeed"/> and above: a twitch at speed must not spin the car.</summary>
    public float highSpeedSteerAngle = 11f;

    public float steerFadeSpeed = 38f;

    /// <summary>How fast the wheels follow the input, full lock per second.</summary>
    public float steerRate = 5f;

    /// <summary>Brake force per tyre as a share of its load.</summary>
    public float brakeGrip = 1.1f;

    /// <summary>Downforce in newtons per (m/s)²: glues the car at speed.</summary>
    public float downforce = 1.2f;

    /// <summary>Air drag in newtons per (m/s)².</summary>
    public float airDrag = 1.3f;

    /// <summary>Tyre forces act this far above the contact, which keeps a hard turn from rolling the car.</summary>
    public float forceLift = 0.25f;

    /// <summary>
    /// Share (0..1) of the way up from the contact to the centre of mass at which the tyre forces act while no
    /// other car touches this one: the car turns and brakes as before, but a hard turn leans it only as a car
    /// with its weight that much lower would.
    /// </summary>
    public float gripHeightShare = 0.6f;

    // ---- staying on the wheels ----

    /// <summary>
    /// Anti-roll bars: the share of a wheel's spring rate that ties the two wheels of an axle together, so a
    /// car leaning in a shove loads the low side and holds itself up before the body tips past its tyres.
    /// </summary>
    public float antiRollBar = 0.7f;

    /// <summary>Per second, how much of the body's roll rate is taken out while both sides have a tyre down.</summary>
    public float rollDamping = 3f;

    /// <summary>
    /// Fastest rise (m/s) and roll rate (degrees per second) another car can give this one by pushing on it:
    /// in a scrum cars ride up on each other's sloping noses and flip each other over without these.
    /// </summary>
    public float shoveLiftLimit = 2.5f;

    public float shoveRollLimit = 45f;

    /// <summary>A hit with another car at this closing speed (m/s) or more is a real crash: the limits above let it roll the car.</summary>
    public float hardHitSpeed = 14f;

    /// <summary>Extra push while boosting, in m/s².</summary>
    public float boostAcceleration = 7f;

    /// <summary>Seconds of boost in a full tank, and seconds to fill it again.</summary>
    public float boostCapacity = 3f;

    public float boostRecharge = 6f;

    /// <summary>Let the player turn the car in the air (stunt mode).</summary>
    public bool airControl;

    public float airControlTorque = 2.5f;

    // ---- crash feedback ----

    public AudioSource? crashSnd;

    /// <summary>Lightest first (a scrape) to heaviest (a crunch) when <see cref="crashClipSpeeds"/> grades them.</summary>
    public List<AudioClip> crashClips = new();

    /// <summary>
    /// Impact speeds (m/s, rising) at which the next heavier clip of <see cref="crashClips"/> takes over:
    /// one fewer than the clips. Left empty (or not matching), any clip may play for any hit.
    /// </summary>
    public float[] crashClipSpeeds = Array.Empty<float>();

    public ParticleEffect? sparks;

    /// <summary>Play a crash sound on a hit; the damage code switches this off and plays its own.</summary>
    public bool crashSounds = true;

    public bool crashSparks = true;

    // ---- inputs (whoever drives sets them) ----

    /// <summary>Throttle 0..1.</summary>
    public float accel;

    /// <summary>Brake 0..1 (held at a standstill it backs the car up).</summary>
    public float brake;

    /// <summary>Steering -1 left .. +1 right.</summary>
    public float steer;

    /// <summary>Handbrake 0..1.</summary>
    public float ebrake;

    public bool boost;

    // ---- readings ----

    /// <summary>Speed over the ground in metres per second.</summary>
    public float speed;

    /// <summary>Speed along the car's nose (negative backing up), m/s.</summary>
    public float forwardSpeed;

    /// <summary>Below this speed (m/s) a car counts as standing.</summary>
    public const float StandingSpeed = 1f;

    /// <summary>Seconds the car has stood (under <see cref="StandingSpeed"/>) without a break.</summary>
    public float standingFor;

    public int groundedWheels;

    /// <summary>0..1 of the boost tank.</summary>
    public float boostLevel = 1f;

    public bool boosting;

    /// <summary>Driving direction asked for: true while the car backs up on the brake pedal.</summary>
    public bool reversing;

    private float _steerSmoothed;

    // seconds left in which another car is counted as pushing on this one, and in which a hard hit rules
    private float _shoveTimer;
    private float _hardHitTimer;

    /// <summary>A number unique to this car in the run.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The motor's ignition: off, nothing drives the wheels.</summary>
    public bool ignition
    {
        get => motor?.ignition ?? true;
        set
        {
            if (motor != null)
            {
                motor.ignition = value;
            }
        }
    }

    /// <summary>The car's computer driver, if it has one.</summary>
    public AiFollower? ai;

    /// <summary>The computer drives: the players' input readers leave the car alone.</summary>
    public bool IsAiDriven => ai != null && ai.IsLive;

    /// <summary>Speed in miles per hour, as the display shows it.</summary>
    public float SpeedMph => speed * 2.23694f;

    /// <summary>What the speedometer's gear box shows: the gearbox's gear, or R and D without one.</summary>
    public string GearName => transmission?.GearName ?? (reversing ? "R" : "D");

    /// <summary>
    /// The crash clip for a hit of this speed: a light hit scrapes, a harder one thumps, the hardest
    /// crunch. <paramref name="pick"/> (a draw below the number of clips) picks among all of them when
    /// the clips are not graded, and otherwise varies the pitch a touch so two equal hits differ.
    /// </summary>
    public void PlayCrash(float impact, int pick, float volume, float pitch = 1f)
    {
        if (crashSnd == null || crashClips.Count == 0)
        {
            return;
        }
        int count = crashClips.Count;
        pick = Math.Clamp(pick, 0, count - 1);
        if (crashClipSpeeds.Length != count - 1)
        {
            crashSnd.PlayOneShot(crashClips[pick], volume, pitch);
            return;
        }
        int band = 0;
        while (band < crashClipSpeeds.Length && impact >= crashClipSpeeds[band])
        {
            band++;
        }
        float vary = count > 1 ? 0.94f + 0.12f * pick / (count - 1) : 1f;
        crashSnd.PlayOneShot(crashClips[band], volume, pitch * vary);
    }

    public void SetInputs(float accelInput, float brakeInput, float steerInput, float ebrakeInput, bool boostInput)
    {
        accel = MathX.Clamp01(accelInput);
        brake = MathX.Clamp01(brakeInput);
        steer = MathX.Clamp(steerInput, -1f, 1f);
        ebrake = MathX.Clamp01(ebrakeInput);
        boost = boostInput;
    }

    public void ClearInputs() => SetInputs(0f, 0f, 0f, 0f, false);

    protected internal override void Awake()
    {
        rb ??= GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        if (mass > 0f)
        {
            rb.Mass = mass;
        }
        rb.CenterOfMass = centerOfMass;
        FindParts();
    }

    protected internal override void Start()
    {
        // a car put together in a live scene gets its wheels after its root woke up
        FindParts();
    }

    private void FindParts()
    {
        ai ??= GetComponentInChildren<AiFollower>(includeInactive: true);
        motor ??= GetComponentInChildren<Motor>(includeInactive: true);
        transmission ??= GetComponentInChildren<Transmission>(includeInactive: true);
        if (wheels.Count == 0)
        {
            wheels.AddRange(GetComponentsInChildren<Wheel>(includeInactive: true));
        }
        if (hoverWheels.Count == 0)
        {
            hoverWheels.AddRange(GetComponentsInChildren<HoverWheel>(includeInactive: true));
        }
    }

    protected internal override void OnEnable()
    {
        Engine.Service<VehicleRegistry>().Add(this);
    }

    protected internal override void OnDisable()
    {
        Engine.Current?.Service<VehicleRegistry>().Remove(this);
    }

    /// <summary>The cars of this engine that are running (enabled vehicle roots).</summary>
    public static IReadOnlyList<VehicleRoot> All => Engine.RequireCurrent().Service<VehicleRegistry>().Cars;

    /// <summary>The nearest other running car's root transform, or null.</summary>
    public static Transform? Nearest(VehicleRoot from)
    {
        var cars = All;
        var at = from.Transform.Position;
        Transform? best = null;
        float bestSq = float.MaxValue;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == from)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(c.Transform.Position, at);
            if (d < bestSq)
            {
                bestSq = d;
                best = c.Transform;
            }
        }
        return best;
    }

    protected internal override void FixedUpdate()
    {
        long t0 = VehicleProfiler.Begin();
        Simulate();
        VehicleProfiler.End(t0);
    }

    private void Simulate()
    {
        var body = rb;
        if (body == null || body.IsDestroyed || body.IsKinematic)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        body.WakeUp();
        var velocity = body.Velocity;
        var forward = Transform.Forward;
        speed = velocity.Length();
        forwardSpeed = Vector3.Dot(velocity, forward);
        standingFor = speed < StandingSpeed ? standingFor + dt : 0f;

        // 1. suspension: every spring first, so each tyre knows its load
        float totalLoad = SuspendWheels(body, dt);
        AntiRoll(body);
        float hoverLoad = SuspendHoverWheels(body, dt);

        // 2. what the driver asks for
        UpdateGearChoice();
        float throttle = reversing ? brake : accel;
        float brakePedal = reversing ? accel : brake;
        bool handbrake = ebrake > 0.1f;

        // 3. steering: the lock narrows with speed
        float lockAngle = MathX.Lerp(maxSteerAngle, highSpeedSteerAngle, MathF.Abs(forwardSpeed) / steerFadeSpeed);
        _steerSmoothed = MathX.MoveTowards(_steerSmoothed, steer, steerRate * dt);

        // 4. engine and gearbox
        float driveTorque = Drivetrain(throttle, dt);

        // 5. tyres
        GripWheels(body, dt, totalLoad, lockAngle, driveTorque, brakePedal, handbrake);
        DriftHoverWheels(body, dt, hoverLoad);

        // 6. air: drag always, downforce on the ground, boost and stunt control
        AirForces(body, velocity, forward, dt);
        HoldRoll(body, forward, dt);
    }

    /// <summary>
    /// Runs every wheel's spring and returns the load they carry together; the rays share one look into the
    /// physics tree (the margin keeps rounding at the box's faces from sending a ray the long way).
    /// </summary>
    private float SuspendWheels(RigidBody body, float dt)
    {
        float totalLoad = 0f;
        groundedWheels = 0;
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i] != null && !wheels[i].IsDestroyed)
            {
                wheels[i].TakeRaySpan(ref lo, ref hi);
            }
        }
        var world = PhysicsWorld.Current;
        world.BeginRayBatch(lo - new Vector3(0.01f), hi + new Vector3(0.01f), body);
        try
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (w == null || w.IsDestroyed)
                {
                    continue;
                }
                totalLoad += w.Suspend(body, dt);
                if (w.grounded)
                {
                    groundedWheels++;
                }
            }
        }
        finally
        {
            world.EndRayBatch();
        }
        return totalLoad;
    }

    private float SuspendHoverWheels(RigidBody body, float dt)
    {
        float hoverLoad = 0f;
        for (int i = 0; i < hoverWheels.Count; i++)
        {
            var h = hoverWheels[i];
            if (h != null && !h.IsDestroyed)
            {
                hoverLoad += h.Suspend(body, dt);
            }
        }
        return hoverLoad;
    }

    /// <summary>
    /// Each wheel's steering angle and tyre forces: the car's mass shared by load, the drive shared among the
    /// driven wheels on the ground.
    /// </summary>
    private void GripWheels(RigidBody body, float dt, float totalLoad, float lockAngle, float driveTorque, float brakePedal, bool handbrake)
    {
        int drivenGrounded = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w != null && !w.IsDestroyed && w.driven && w.grounded)
            {
                drivenGrounded++;
            }
        }
        var centre = body.WorldCenterOfMass;
        var up = Transform.Up;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w == null || w.IsDestroyed)
            {
                continue;
            }
            bool jammed = w.suspension != null && w.suspension.jammed;
            w.steerAngle = w.steered && !jammed ? _steerSmoothed * lockAngle * w.steerFactor : (jammed ? w.steerAngle : 0f);
            if (!w.grounded)
            {
                w.Grip(body, dt, 0f, 0f, 0f, false, forceLift);
                continue;
            }
            float share = totalLoad > 0f ? body.Mass * w.load / totalLoad : 0f;
            float drive = w.driven && drivenGrounded > 0 ? driveTorque / drivenGrounded / w.EffectiveRadius : 0f;
            float brakeForce = brakePedal * brakeGrip * w.load;
            float comHeight = Vector3.Dot(centre - w.contactPoint, up);
            // not while another car pushes on this one or just hit it hard: there the tyres' bite below the blow is what lets a
            // real crash roll a car, and the shove limits look after the ordinary ones
            float lift = _shoveTimer > 0f || _hardHitTimer > 0f ? forceLift : MathF.Max(forceLift, gripHeightShare * comHeight);
            w.Grip(body, dt, share, drive, brakeForce, handbrake && w.handbrake, lift);
        }
    }

    private void DriftHoverWheels(RigidBody body, float dt, float hoverLoad)
    {
        if (hoverLoad <= 0f)
        {
            return;
        }
        for (int i = 0; i < hoverWheels.Count; i++)
        {
            var h = hoverWheels[i];
            if (h != null && !h.IsDestroyed)
            {
                h.Drift(body, dt, body.Mass * h.load / hoverLoad);
            }
        }
    }

    /// <summary>Drag always, downforce on the ground, the boost, and turning in the air in stunt mode.</summary>
    private void AirForces(RigidBody body, Vector3 velocity, Vector3 forward, float dt)
    {
        if (speed > 0.01f)
        {
            body.AddForce(-velocity * (airDrag * speed), ForceMode.Force);
        }
        if (groundedWheels > 0)
        {
            body.AddForce(-Transform.Up * (downforce * forwardSpeed * forwardSpeed), ForceMode.Force);
        }
        Boost(body, forward, dt);
        if (airControl && groundedWheels == 0)
        {
            var torque = Transform.Right * ((accel - brake) * airControlTorque) + Transform.Up * (steer * airControlTorque);
            body.AddTorque(torque, ForceMode.Acceleration);
        }
    }

    /// <summary>
    /// For each axle, a left and a right wheel still on the car: the bar pushes the more compressed side up and
    /// the other down with equal force, a pure roll torque that does not lift the car. A wheel in the air counts
    /// as fully out, so a car up on two wheels is pushed back onto the other two.
    /// </summary>
    private void AntiRoll(RigidBody body)
    {
        if (antiRollBar <= 0f)
        {
            return;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var a = wheels[i];
            if (!Usable(a) || Side(a) >= 0f)
            {
                continue;
            }
            // its partner: the nearest right-hand wheel along the car
            Wheel? b = null;
            float best = float.MaxValue;
            float za = Transform.InverseTransformPoint(a.Transform.Position).Z;
            for (int k = 0; k < wheels.Count; k++)
            {
                var c = wheels[k];
                if (!Usable(c) || Side(c) <= 0f)
                {
                    continue;
                }
                float dz = MathF.Abs(Transform.InverseTransformPoint(c.Transform.Position).Z - za);
                if (dz < best)
                {
                    best = dz;
                    b = c;
                }
            }
            if (b == null || (!a.grounded && !b.grounded))
            {
                continue;
            }
            float travelA = a.grounded ? a.compression * a.travel : 0f;
            float travelB = b.grounded ? b.compression * b.travel : 0f;
            float rate = antiRollBar * 0.5f * (a.spring + b.spring);
            float force = MathX.Clamp((travelA - travelB) * rate, -body.Mass * 6f, body.Mass * 6f);
            var up = Transform.Up;
            body.AddForceAtPosition(up * force, a.Transform.Position, ForceMode.Force);
            body.AddForceAtPosition(-up * force, b.Transform.Position, ForceMode.Force);
        }
    }

    private static bool Usable(Wheel? w) => w != null && !w.IsDestroyed && !w.detached;

    private float Side(Wheel w) => Transform.InverseTransformPoint(w.Transform.Position).X;

    /// <summary>
    /// Roll damping on the ground, and the caps on what a shove from another car may do: the rise and the roll
    /// rate a push gives are held to the limits unless the car was hit hard.
    /// </summary>
    private void HoldRoll(RigidBody body, Vector3 forward, float dt)
    {
        var w = body.AngularVelocity;
        float roll = Vector3.Dot(w, forward);
        bool leftDown = false;
        bool rightDown = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (Usable(wh) && wh.grounded)
            {
                if (Side(wh) < 0f)
                {
                    leftDown = true;
                }
                else
                {
                    rightDown = true;
                }
            }
        }
        if (leftDown && rightDown && rollDamping > 0f)
        {
            float keep = MathF.Max(0f, 1f - rollDamping * dt);
            float cut = roll * (1f - keep);
            w -= forward * cut;
            roll -= cut;
            body.AngularVelocity = w;
        }
        if (_hardHitTimer > 0f)
        {
            _hardHitTimer -= dt;
        }
        if (_shoveTimer <= 0f)
        {
            return;
        }
        _shoveTimer -= dt;
        if (_hardHitTimer > 0f)
        {
            return;
        }
        float rollLimit = shoveRollLimit * MathX.Deg2Rad;
        if (MathF.Abs(roll) > rollLimit)
        {
            body.AngularVelocity = w - forward * (roll - MathF.Sign(roll) * rollLimit);
        }
        var v = body.Velocity;
        if (v.Y > shoveLiftLimit && Transform.Up.Y > 0.3f)
        {
            body.Velocity = new Vector3(v.X, shoveLiftLimit, v.Z);
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w != null && !w.IsDestroyed)
            {
                w.Pose(dt);
            }
        }
    }

    private void UpdateGearChoice()
    {
        // the brake pedal at a standstill means "back up"; the throttle means "go forward"
        if (!reversing && brake > 0.1f && accel < 0.1f && forwardSpeed < 0.8f)
        {
            reversing = true;
        }
        else if (reversing && accel > 0.1f && forwardSpeed > -0.8f)
        {
            reversing = false;
        }
        if (transmission != null)
        {
            int want = reversing ? -1 : Math.Max(1, transmission.gear);
            if ((want < 0) != (transmission.gear < 0))
            {
                transmission.ShiftTo(want);
            }
        }
    }

    /// <summary>The torque reaching all driven wheels together (newton metres, signed along the nose).</summary>
    private float Drivetrain(float throttle, float dt)
    {
        float wheelSpeed = 0f;
        int driven = 0;
        float radius = 0.35f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w != null && !w.IsDestroyed && w.driven && !w.detached)
            {
                wheelSpeed += w.grounded ? w.angularVelocity : forwardSpeed / w.EffectiveRadius;
                radius = w.EffectiveRadius;
                driven++;
            }
        }
        if (driven == 0)
        {
            return 0f;
        }
        wheelSpeed /= driven;
        if (motor == null || transmission == null)
        {
            // a car with no modelled drivetrain still drives: a flat 3 kN push at full throttle
            bool on = motor?.ignition ?? true;
            return on ? (reversing ? -1f : 1f) * throttle * 3000f * radius * (motor?.HealthFactor ?? 1f) : 0f;
        }
        float ratio = transmission.Ratio;
        float revs = MathF.Abs(wheelSpeed * ratio) * 60f / (2f * MathF.PI);
        motor.FollowRevs(revs, throttle, transmission.IsShifting || ratio == 0f, dt);
        transmission.Tick(dt, motor.RevFraction, throttle);
        float crank = motor.TorqueAt(motor.rpm, throttle);
        return transmission.WheelTorque(crank);
    }

    private void Boost(RigidBody body, Vector3 forward, float dt)
    {
        boosting = boost && boostLevel > 0f && groundedWheels > 0 && ignition && !reversing;
        if (boosting)
        {
            boostLevel = MathF.Max(0f, boostLevel - dt / MathF.Max(boostCapacity, 0.01f));
            body.AddForce(forward * boostAcceleration, ForceMode.Acceleration);
        }
        else if (!boost)
        {
            boostLevel = MathF.Min(1f, boostLevel + dt / MathF.Max(boostRecharge, 0.01f));
        }
    }

    // ---- crashes ----

    public void OnCollisionStay(Collision collision)
    {
        var other = collision.Root.GetComponent<VehicleRoot>();
        if (other != null && other != this)
        {
            _shoveTimer = 0.1f;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Root.GetComponent<VehicleRoot>();
        float impact = collision.RelativeVelocity.Length();
        if (other != null && other != this)
        {
            Engine.Service<VehicleCollisionCounter>().Report(this, other);
            _shoveTimer = 0.1f;
            if (impact >= hardHitSpeed)
            {
                _hardHitTimer = 1f;
            }
        }
        if (impact < 2f)
        {
            return;
        }
        if (crashSounds && crashSnd != null && crashClips.Count > 0)
        {
            PlayCrash(impact, Rand.Effects.Range(0, crashClips.Count), MathX.Clamp01(impact * 0.1f));
        }
        if (crashSparks && sparks != null && collision.ContactCount > 0)
        {
            var c = collision.GetContact(0);
            sparks.Transform.Position = c.Point;
            sparks.Play();
        }
    }
}

/// <summary>The running cars of one engine, for the AI's lookups without a scene search.</summary>
public sealed class VehicleRegistry
{
    private readonly List<VehicleRoot> _cars = new();

    public IReadOnlyList<VehicleRoot> Cars => _cars;

    internal void Add(VehicleRoot car)
    {
        if (!_cars.Contains(car))
        {
            _cars.Add(car);
        }
    }

    internal void Remove(VehicleRoot car) => _cars.Remove(car);
}
