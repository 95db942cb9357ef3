using System.Numerics;
using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// The autopilot of a ring level: drives the player's car through the same inputs a player gives, at the
/// ring that is due, slowing before a ring whose exit turns sharply. Used by --autopilot and the tests.
/// </summary>
public class RingPilot : Component
{
    /// <summary>Speed on a straight run, m/s.</summary>
    public float cruiseSpeed = 24f;

    /// <summary>Speed through a ring whose exit turns a right angle, m/s.</summary>
    public float cornerSpeed = 9f;

    /// <summary>
    /// Speed through a ring whose exit drops to a lower one, m/s: faster, the car flies off the edge, lands
    /// on its front wheels with the springs bottomed out and can roll as the back comes down.
    /// </summary>
    public float dropSpeed = 18f;

    /// <summary>Degrees of heading error that give full lock.</summary>
    public float steerSensitivity = 25f;

    public LevelManager? levelManager;

    private VehicleRoot? _car;

    /// <summary>Inputs of the last step (for the tests' reports).</summary>
    public float accel, brake, steer;

    protected override void FixedUpdate()
    {
        var lm = levelManager;
        // past the last ring the finish brings the car to rest
        if (lm == null || lm.Finished || lm.collectedRings >= lm.RingCount)
        {
            return;
        }
        if (_car == null || _car.IsDestroyed)
        {
            _car = lm.spawner?.vp;
            if (_car == null)
            {
                return;
            }
            TakeOver(_car);
        }
        Drive(_car, lm);
    }

    /// <summary>Switches off the player's own readers, which would overwrite the inputs every step.</summary>
    internal static void TakeOver(VehicleRoot car)
    {
        foreach (var c in car.SceneObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is MobileInputReader or AxisInputReader or AiFollower)
            {
                c.Enabled = false;
            }
        }
    }

    private void Drive(VehicleRoot car, LevelManager lm)
    {
        var me = car.Transform;
        var due = lm.ringPosition[lm.collectedRings];
        var after = lm.collectedRings + 1 < lm.RingCount ? lm.ringPosition[lm.collectedRings + 1] : due + Flat(due - me.Position);
        float angle = AngleTo(me, due);
        float distance = Vector3.Distance(Flatten(me.Position), Flatten(due));
        // how far the course turns at the due ring, between the way in and the way out
        float exitTurn = Angle(Flat(due - me.Position), Flat(after - due));
        float ringSpeed = MathX.Lerp(cruiseSpeed, cornerSpeed, MathX.Clamp01(exitTurn / 90f));
        if (due.Y - after.Y > 1.5f)
        {
            ringSpeed = MathF.Min(ringSpeed, dropSpeed);
        }
        // brake early enough to reach the ring at its speed: v² = u² + 2as, about 6 m/s² of braking
        float allowed = MathF.Sqrt(ringSpeed * ringSpeed + 2f * 6f * MathF.Max(0f, distance - 4f));
        allowed = MathF.Min(allowed, cruiseSpeed);
        // a ring off to one side: slow down to turn onto it
        allowed = MathF.Min(allowed, MathX.Lerp(cruiseSpeed, cornerSpeed * 0.7f, MathX.Clamp01((MathF.Abs(angle) - 15f) / 60f)));
        float speed = car.forwardSpeed;
        // softer lock as the speed rises: a hard turn at speed rolls the car
        steer = MathX.Clamp(angle / (steerSensitivity + MathF.Max(0f, speed) * 1.2f), -1f, 1f);
        if (MathF.Abs(angle) > 100f && distance < 10f)
        {
            // it went past the ring: back up in the opposite lock so the nose swings round
            accel = 0f;
            brake = 1f;
            steer = -steer;
        }
        else if (speed > allowed + 1.5f)
        {
            accel = 0f;
            brake = MathX.Clamp01((speed - allowed) / 4f);
        }
        else
        {
            accel = speed < allowed ? 1f : 0.3f;
            brake = 0f;
        }
        car.SetInputs(accel, brake, steer, 0f, false);
    }

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(MathX.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>Heading error to a point in degrees, positive to the right.</summary>
    private static float AngleTo(Transform me, Vector3 point)
    {
        var to = Flat(point - me.Position);
        var fwd = Flat(me.Forward);
        float a = Angle(fwd, to);
        float side = fwd.Z * to.X - fwd.X * to.Z;
        return side >= 0f ? a : -a;
    }
}

/// <summary>
/// Puts the car back at the last ring it passed, facing the one that is due, when it has fallen off the
/// course (well below that ring), lies on its roof, or has made no headway for a long while. It also
/// keeps the car's own reset point (the reset key) at that ring, so a reset never sends the player back
/// to the start line.
/// </summary>
public class RingRescue : Component
{
    public const float DropBelow = 4f;
    public const float UpsideDownTime = 2f;
    public const float StuckTime = 10f;

    public LevelManager? levelManager;

    public int rescues;

    private float _lowTimer;
    private float _roofTimer;
    private float _stuckTimer;
    private float _best = float.MaxValue;
    private int _bestFor = -1;

    protected override void FixedUpdate()
    {
        var lm = levelManager;
        var car = lm?.spawner?.vp;
        if (lm == null || car == null || car.IsDestroyed || lm.Finished || lm.collectedRings == 0 || lm.collectedRings >= lm.RingCount)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var pos = car.Transform.Position;
        var last = lm.ringPosition[lm.collectedRings - 1];
        var due = lm.ringPosition[lm.collectedRings];
        KeepResetPoint(car, last, due);
        float floor = MathF.Min(last.Y, due.Y) - DropBelow;
        _lowTimer = pos.Y < floor ? _lowTimer + dt : 0f;
        _roofTimer = car.Transform.Up.Y < 0.1f ? _roofTimer + dt : 0f;
        float d = Vector3.Distance(pos, due);
        if (_bestFor != lm.collectedRings || d < _best - 1f)
        {
            _bestFor = lm.collectedRings;
            _best = d;
            _stuckTimer = 0f;
        }
        else
        {
            _stuckTimer += dt;
        }
        // well below the course it is falling: back at once, before the car's own fall reset sends it to the start
        if (_lowTimer > 1f || pos.Y < floor - 3f || _roofTimer > UpsideDownTime || _stuckTimer > StuckTime)
        {
            Rescue();
        }
    }

    private static void KeepResetPoint(VehicleRoot car, Vector3 last, Vector3 due)
    {
        var reset = car.GetComponent<Damage.VehicleDebug>();
        if (reset == null)
        {
            return;
        }
        reset.spawnPos = last + new Vector3(0f, 1f, 0f);
        var to = due - last;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f)
        {
            reset.spawnRot = to;
        }
    }

    /// <summary>Back to the last ring passed, at rest, facing the ring that is due.</summary>
    public void Rescue()
    {
        var lm = levelManager;
        var car = lm?.spawner?.vp;
        if (lm == null || car == null || car.IsDestroyed || lm.collectedRings == 0 || lm.collectedRings >= lm.RingCount)
        {
            return;
        }
        var from = lm.ringPosition[lm.collectedRings - 1];
        var to = lm.ringPosition[lm.collectedRings] - from;
        to.Y = 0f;
        var rot = to.LengthSquared() > 1e-6f ? MathX.LookRotation(to, Vector3.UnitY) : car.Transform.Rotation;
        // dropped from a little above the road, so it settles on its wheels instead of in the ground
        var at = from + new Vector3(0f, 1f, 0f);
        if (car.rb != null)
        {
            car.rb.Velocity = Vector3.Zero;
            car.rb.AngularVelocity = Vector3.Zero;
            car.rb.MoveTo(at, rot);
        }
        else
        {
            car.Transform.SetPositionAndRotation(at, rot);
        }
        car.ClearInputs();
        rescues++;
        _lowTimer = _roofTimer = _stuckTimer = 0f;
        _best = float.MaxValue;
        Log.Info($"ring level: the car was put back at ring {lm.collectedRings - 1}");
    }
}
