using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// One wheel of a ray-cast car. Its own object is the top of the suspension travel; a ray along its
/// down axis finds the ground, a spring and a damper push the chassis up at the contact, and the tyre's
/// grip along and across the wheel comes from the velocity of the chassis at that point. The wheel's
/// picture (<see cref="visual"/>) is placed at the end of the travel and spun.
/// A crash bends the suspension (the wheel object tilts with it, so the car pulls), adds damage (less
/// grip, more drag, a flat tyre), and may tear the wheel off: it then rolls away as a body of its own.
/// </summary>
public sealed class Wheel : Component
{
    // ---- suspension ----

    /// <summary>Radius of the tyre in metres.</summary>
    public float radius = 0.36f;

    /// <summary>Length of the suspension travel in metres.</summary>
    public float travel = 0.28f;

    /// <summary>Spring rate in newtons per metre.</summary>
    public float spring = 38000f;

    /// <summary>Damper rate in newton seconds per metre.</summary>
    public float damper = 3600f;

    // ---- tyre ----

    /// <summary>Friction coefficient of the tyre along its rolling direction.</summary>
    public float forwardGrip = 1.45f;

    /// <summary>Friction coefficient across the tyre.</summary>
    public float sideGrip = 1.55f;

    /// <summary>Share of the side grip kept while the handbrake locks this wheel.</summary>
    public float handbrakeGrip = 0.38f;

    /// <summary>How much of the sideways slide one step may take out (0..1): below 1 keeps it supple.</summary>
    public float sideStiffness = 0.6f;

    /// <summary>Rolling resistance as a share of the load.</summary>
    public float rollingResistance = 0.015f;

    // ---- role in the car ----

    public bool steered;

    /// <summary>Share of the steering this wheel takes (negative for a rear wheel that steers against).</summary>
    public float steerFactor = 1f;

    public bool driven = true;

    /// <summary>The handbrake acts on this wheel.</summary>
    public bool handbrake;

    /// <summary>The wheel's picture (first child when left empty); it travels and spins.</summary>
    public Transform? visual;

    public float mass = 20f;

    // ---- damage ----

    /// <summary>Accumulated crash damage; grip falls and drag rises with it.</summary>
    public float damage;

    /// <summary>Damage past which the tyre goes flat.</summary>
    public float tireThreshold = 60f;

    /// <summary>A single blow above this tears the wheel off.</summary>
    public float detachThreshold = 120f;

    /// <summary>Set by anyone to have the wheel come off at its next update.</summary>
    public bool detachRequest;

    public bool tirePopped;

    // ---- readings ----

    public bool grounded;

    public bool detached;

    /// <summary>Suspension compression, 0 fully out .. 1 at the bump stop.</summary>
    public float compression;

    public Vector3 contactPoint;

    public Vector3 contactNormal = Vector3.UnitY;

    /// <summary>Load on the tyre (the suspension force) in newtons.</summary>
    public float load;

    /// <summary>Speed of the tyre's slide across and along the ground (m/s), for marks and sound.</summary>
    public float sideSlip;

    public float forwardSlip;

    /// <summary>The steering angle of the last step in degrees, positive to the right.</summary>
    public float steerAngle;

    /// <summary>Rolling speed in radians per second.</summary>
    public float angularVelocity;

    private float _spin;
    private float _lastDistance = -1f;
    private Vector3 _visualLocalPosition;
    private Quaternion _visualLocalRotation = Quaternion.Identity;
    private Transform? _visualParent;
    private SceneObject? _lostBody;
    private Suspension? _suspension;

    /// <summary>The car this wheel belongs to (the vehicle root above it).</summary>
    public VehicleRoot? vehicle { get; private set; }

    /// <summary>The suspension above the wheel, if the car has one modelled.</summary>
    public Suspension? suspension => _suspension;

    public bool IsFlat => tirePopped;

    /// <summary>The tyre's working radius: a flat one runs on its rim.</summary>
    public float EffectiveRadius => tirePopped ? radius * 0.82f : radius;

    /// <summary>0..1 share of grip left after damage.</summary>
    public float GripFactor => MathX.Clamp(1f - damage / (tireThreshold * 4f), 0.35f, 1f) * (tirePopped ? 0.55f : 1f);

    internal void HangFrom(Suspension suspension) => _suspension = suspension;

    protected internal override void Start()
    {
        vehicle ??= GetComponentInParent<VehicleRoot>();
        _suspension ??= GetComponentInParent<Suspension>();
    }

    protected internal override void Awake()
    {
        vehicle = GetComponentInParent<VehicleRoot>();
        _suspension = GetComponentInParent<Suspension>();
        if (vehicle != null && !vehicle.wheels.Contains(this))
        {
            // a wheel added to a car that is already running joins it
            vehicle.wheels.Add(this);
        }
        if (visual == null && Transform.ChildCount > 0)
        {
            visual = Transform.GetChild(0);
        }
        if (visual != null)
        {
            _visualParent = visual.Parent;
            _visualLocalPosition = visual.LocalPosition;
            _visualLocalRotation = visual.LocalRotation;
        }
    }

    protected internal override void Update()
    {
        if (detachRequest)
        {
            detachRequest = false;
            Detach();
        }
    }

    // ---- damage operations ----

    /// <summary>Adds crash damage; a tyre past its threshold goes flat.</summary>
    public void AddDamage(float amount)
    {
        if (amount <= 0f)
        {
            return;
        }
        damage += amount;
        if (damage > tireThreshold)
        {
            tirePopped = true;
        }
    }

    /// <summary>A fresh tyre: full radius and grip again (damage is the caller's to clear).</summary>
    public void FixTire()
    {
        tirePopped = false;
    }

    /// <summary>Tears the wheel off: its picture becomes a free body that rolls away and can be hit.</summary>
    public void Detach()
    {
        if (detached)
        {
            return;
        }
        detached = true;
        grounded = false;
        load = 0f;
        VehicleSounds.Of(this)?.PartFell(off: true, wheel: true);
        if (visual == null || vehicle == null)
        {
            return;
        }
        var carBody = vehicle.rb;
        // out of the wheel arch first, so the lost wheel does not start inside its own car's body
        var car = vehicle.Transform;
        float outward = car.InverseTransformPoint(visual.Position).X >= 0f ? 1f : -1f;
        var at = visual.Position + car.Right * (outward * (radius + 0.25f)) + car.Up * 0.1f;
        var rot = visual.Rotation;
        var lost = new SceneObject("Lost " + Name);
        lost.Layer = SceneObject.Layer;
        lost.Transform.SetPositionAndRotation(at, rot);
        visual.SetParent(lost.Transform, keepWorldPosition: true);
        var body = lost.AddComponent<RigidBody>();
        body.Mass = mass;
        var collider = lost.AddComponent<SphereCollider>();
        collider.Radius = radius;
        if (carBody != null)
        {
            body.Velocity = carBody.GetPointVelocity(at) + car.Right * (outward * 1.5f);
            // a wheel flung off keeps spinning about its axle
            body.AngularVelocity = Transform.Right * angularVelocity;
        }
        _lostBody = lost;
    }

    /// <summary>Puts a lost wheel back on its hub.</summary>
    public void Reattach()
    {
        detachRequest = false;
        if (!detached)
        {
            return;
        }
        detached = false;
        _lastDistance = -1f;
        if (visual != null && _visualParent != null)
        {
            visual.SetParent(_visualParent, keepWorldPosition: false);
            visual.LocalPosition = _visualLocalPosition;
            visual.LocalRotation = _visualLocalRotation;
        }
        if (_lostBody != null)
        {
            SceneObject.Destroy(_lostBody);
            _lostBody = null;
        }
    }

    // ---- the step, driven by the vehicle root ----

    /// <summary>Grows the box by the segment this wheel's ray will sweep in <see cref="Suspend"/> (or in its scrape).</summary>
    internal void TakeRaySpan(ref Vector3 min, ref Vector3 max)
    {
        var origin = Transform.Position;
        var end = origin - Transform.Up * (travel + MathF.Max(EffectiveRadius, radius * 0.45f));
        min = Vector3.Min(min, Vector3.Min(origin, end));
        max = Vector3.Max(max, Vector3.Max(origin, end));
    }

    /// <summary>
    /// Casts the suspension ray and pushes the chassis up. Returns the spring force (the tyre's load).
    /// Run for every wheel before any tyre force, so the tyres can share the car's mass by load.
    /// </summary>
    internal float Suspend(RigidBody body, float dt)
    {
        if (detached)
        {
            grounded = false;
            load = 0f;
            Scrape(body, dt);
            return 0f;
        }
        var origin = Transform.Position;
        var down = -Transform.Up;
        float r = EffectiveRadius;
        float reach = travel + r;
        bool jammed = _suspension != null && _suspension.jammed;
        if (!VehiclePhysics.CastRay(origin, down, reach, body, out var hit))
        {
            grounded = false;
            load = 0f;
            compression = 0f;
            _lastDistance = -1f;
            return 0f;
        }
        grounded = true;
        contactPoint = hit.Point;
        contactNormal = hit.Normal;
        float distance = hit.Distance;
        float x = reach - distance;
        compression = MathX.Clamp01(x / MathF.Max(travel, 0.01f));
        float velocity = _lastDistance < 0f ? 0f : (_lastDistance - distance) / dt;
        _lastDistance = distance;

        float k = jammed ? spring * 3f : spring;
        float force = k * x + damper * velocity;
        if (x > travel)
        {
            // bump stop: the tyre sidewall alone carries what the spring no longer can
            force += (x - travel) * spring * 8f;
        }
        var up = Transform.Up;
        // a tyre carries the car only on what faces it: a ray that lands on the near-vertical flank of
        // a wreck or a fallen door would otherwise shove the car along its own up axis, bump stop and
        // all, and fling it over
        float facing = Vector3.Dot(hit.Normal, up);
        force = MathF.Max(0f, force) * MathX.Clamp01((facing - SupportFacingNone) / (SupportFacingFull - SupportFacingNone));
        load = force;
        body.AddForceAtPosition(up * force, hit.Point, ForceMode.Force);
        return force;
    }

    /// <summary>Surfaces tilted less than about 45° from the car's floor carry the whole spring force ...</summary>
    private const float SupportFacingFull = 0.7f;

    /// <summary>... and those steeper than about 75° carry none.</summary>
    private const float SupportFacingNone = 0.25f;

    /// <summary>
    /// Without its wheel the corner sinks onto the hub, which ploughs along the ground: a stiff short
    /// spring and plain sliding friction, so the car sags, drags and pulls towards the missing wheel.
    /// </summary>
    private void Scrape(RigidBody body, float dt)
    {
        var origin = Transform.Position;
        var down = -Transform.Up;
        float reach = travel + radius * 0.45f;
        if (!VehiclePhysics.CastRay(origin, down, reach, body, out var hit))
        {
            _lastDistance = -1f;
            return;
        }
        float x = reach - hit.Distance;
        float velocity = _lastDistance < 0f ? 0f : (_lastDistance - hit.Distance) / dt;
        _lastDistance = hit.Distance;
        float force = MathF.Max(0f, spring * 2f * x + damper * velocity);
        var up = Transform.Up;
        body.AddForceAtPosition(up * force, hit.Point, ForceMode.Force);
        var v = body.GetPointVelocity(hit.Point);
        var slide = MathX.ProjectOnPlane(v, hit.Normal);
        float sp = slide.Length();
        if (sp > 0.01f)
        {
            float friction = MathF.Min(force * ScrapeFriction, sp * body.Mass * 0.25f / dt);
            body.AddForceAtPosition(-slide / sp * friction, hit.Point, ForceMode.Force);
        }
    }

    /// <summary>Sliding friction of a bare hub on the ground.</summary>
    private const float ScrapeFriction = 0.7f;

    /// <summary>
    /// The tyre: rolling and sideways grip from the contact point's velocity, drive and brake forces,
    /// all inside the friction circle of the tyre's load.
    /// </summary>
    internal void Grip(RigidBody body, float dt, float massShare, float driveForce, float brakeForce, bool handbrakeOn, float forceLift)
    {
        if (!grounded)
        {
            // a free wheel spins down slowly and keeps the drive's spin for the picture
            angularVelocity *= 0.99f;
            sideSlip = 0f;
            forwardSlip = 0f;
            return;
        }
        var up = contactNormal;
        var steerRot = Quaternion.CreateFromAxisAngle(Transform.Up, steerAngle * MathX.Deg2Rad);
        var forward = Vector3.Transform(Transform.Forward, steerRot);
        forward = Vector3.Normalize(MathX.ProjectOnPlane(forward, up));
        var side = Vector3.Cross(up, forward);

        var v = body.GetPointVelocity(contactPoint);
        float vLong = Vector3.Dot(v, forward);
        float vLat = Vector3.Dot(v, side);

        float grip = GripFactor;
        float maxForce = load * forwardGrip * grip;
        float sideMax = load * sideGrip * grip * (handbrakeOn ? handbrakeGrip : 1f);

        // across: take out a share of the slide this step, limited by the tyre's grip
        float lat = -vLat * massShare / dt * sideStiffness;
        lat = MathX.Clamp(lat, -sideMax, sideMax);

        // along: drive, then brakes and rolling resistance, which may stop the wheel but never reverse it
        float stopForce = MathF.Abs(vLong) * massShare / dt;
        float resist = brakeForce + load * (rollingResistance + (_suspension != null && _suspension.jammed ? 0.12f : 0f) + damage * 0.0006f);
        if (handbrakeOn)
        {
            resist += load * forwardGrip * 0.8f;
        }
        float lon = driveForce - MathF.Sign(vLong) * MathF.Min(resist, stopForce);
        float spin = vLong / EffectiveRadius;
        float available = MathF.Max(maxForce, 1f);
        if (MathF.Abs(lon) > available)
        {
            // wheelspin or a locked wheel: the slip shows in the marks and the picture
            forwardSlip = (MathF.Abs(lon) - available) / (massShare + 1f) * 0.05f;
            if (driveForce != 0f && MathF.Abs(driveForce) > resist)
            {
                spin += MathF.Sign(driveForce) * MathF.Min(forwardSlip * 10f, 60f);
            }
            lon = MathF.Sign(lon) * available;
        }
        else
        {
            forwardSlip = 0f;
        }
        if (handbrakeOn)
        {
            spin = 0f;
        }
        sideSlip = MathF.Abs(vLat);

        // inside one circle: hard cornering leaves less for the drive, as it should
        float circle = MathF.Max(maxForce, sideMax);
        float total = MathF.Sqrt(lat * lat + lon * lon);
        if (total > circle && total > 0f)
        {
            float s = circle / total;
            lat *= s;
            lon *= s;
        }
        angularVelocity = spin;
        var at = contactPoint + Transform.Up * forceLift;
        body.AddForceAtPosition(forward * lon + side * lat, at, ForceMode.Force);
    }

    /// <summary>Places and spins the wheel's picture (once a frame is enough).</summary>
    internal void Pose(float dt)
    {
        if (visual == null || detached)
        {
            return;
        }
        float r = EffectiveRadius;
        float drop = grounded && _lastDistance >= 0f ? MathX.Clamp(_lastDistance - r, 0f, travel) : travel;
        _spin = (_spin + angularVelocity * dt * MathX.Rad2Deg) % 360f;
        visual.LocalPosition = _visualLocalPosition + new Vector3(0f, -drop, 0f);
        visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin * MathX.Deg2Rad)
            * _visualLocalRotation;
    }
}
