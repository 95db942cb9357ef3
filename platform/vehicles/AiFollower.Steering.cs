using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

// Looking ahead: the arena's edge, walls, props and debris on the line.
public sealed partial class AiFollower
{
    private static float AngleTo(Transform me, Vector3 point)
    {
        var local = me.InverseTransformPoint(point);
        return MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
    }

    /// <summary>Steering (-1..1) that keeps the car on the floor, or 0 when all is well.</summary>
    private float EdgeAvoidance(VehicleRoot vp)
    {
        var me = vp.Transform;
        var pos = me.Position;
        var forward = me.Forward;
        if (arenaRadius > 0f)
        {
            var fromCenter = pos - arenaCenter;
            fromCenter.Y = 0f;
            float margin = 6f + MathF.Max(0f, vp.forwardSpeed) * 0.4f;
            if (fromCenter.Length() > arenaRadius - margin && Vector3.Dot(fromCenter, forward) > 0f)
            {
                return SteerTowards(me, arenaCenter);
            }
            return 0f;
        }
        // no arena size given: look for floor a little way ahead
        float ahead = 5f + MathF.Max(0f, vp.forwardSpeed) * 0.35f;
        var probe = pos + forward * ahead + Vector3.UnitY * 2f;
        if (!VehiclePhysics.CastRay(probe, -Vector3.UnitY, 8f, vp.rb, out _))
        {
            return SteerTowards(me, arenaCenter);
        }
        return 0f;
    }

    private static readonly float[] FeelerAngles = { 0f, -28f, 28f, -65f, 65f };

    /// <summary>
    /// Reach of the two wide feelers, metres: they look only for the arena's loose props and hazards close
    /// beside the nose, which a turn towards the target would otherwise swing it into (a prop is not the
    /// arena: a knock on one costs health).
    /// </summary>
    private const float NearReach = 3.5f;

    /// <summary>
    /// Feelers at bumper height for the arena's fixed parts (walls, barriers, tyre stacks, the sides of the
    /// jumps) nearer than <paramref name="notBeyond"/>: steers round the first one in the way and eases off
    /// when it is close, so a driver does not bury its nose in them. Ramp surfaces are not in the way.
    /// </summary>
    private bool ObstacleAhead(VehicleRoot vp, float notBeyond, ref float steer, ref float accel, out float brake, RigidBody? quarry = null, bool cars = false)
    {
        brake = 0f;
        if (vp.forwardSpeed < -0.5f)
        {
            return false;
        }
        var me = vp.Transform;
        var origin = me.Position + me.Up * 0.6f;
        float reach = 6.5f + MathF.Max(0f, vp.forwardSpeed) * 0.45f;
        Span<float> clear = stackalloc float[5];
        Span<Vector3> dirs = stackalloc Vector3[5];
        var lo = origin;
        var hi = origin;
        for (int i = 0; i < FeelerAngles.Length; i++)
        {
            dirs[i] = Vector3.Transform(me.Forward, Quaternion.CreateFromAxisAngle(me.Up, FeelerAngles[i] * MathX.Deg2Rad));
            lo = Vector3.Min(lo, origin + dirs[i] * reach);
            hi = Vector3.Max(hi, origin + dirs[i] * reach);
        }
        // the three feelers share one look into the physics tree: the shapes in the fan's box
        var world = PhysicsWorld.Current;
        world.BeginRayBatch(lo - new Vector3(0.05f), hi + new Vector3(0.05f), vp.rb);
        bool any = false;
        bool loose = false;
        try
        {
            for (int i = 0; i < FeelerAngles.Length; i++)
            {
                bool near = i >= 3;
                float length = near ? NearReach : reach;
                clear[i] = length;
                if (!VehiclePhysics.CastRay(origin, dirs[i], length, vp.rb, out var hit))
                {
                    continue;
                }
                // the body's kind is looked up once a feeler: it walks up to the car root
                bool prop = hit.Body != null && IsProp(hit.Body);
                if ((near ? prop && hit.Body != quarry
                        : hit.Body == null || (hit.Body != quarry && (cars ? !IsDebris(hit.Body) : prop)))
                    && MathF.Abs(hit.Normal.Y) < 0.6f && hit.Distance < notBeyond)
                {
                    clear[i] = hit.Distance;
                    any = true;
                    loose |= prop;
                }
            }
        }
        finally
        {
            world.EndRayBatch();
        }
        if (!any)
        {
            return false;
        }
        // turn to the freer side; a wall square ahead with both sides alike: keep the way already steered
        float leftClear = MathF.Min(clear[1], clear[3] * reach / NearReach);
        float rightClear = MathF.Min(clear[2], clear[4] * reach / NearReach);
        float way = rightClear > leftClear + 0.5f ? 1f : leftClear > rightClear + 0.5f ? -1f : 0f;
        if (way == 0f)
        {
            // square ahead with both sides alike: keep to the side it chose a moment ago (choosing afresh
            // each step by the aim's sign swerves left and right and goes through the middle), else the
            // way it is steering
            way = _dodgeTimer > 0f ? _dodgeWay : vp.steer >= 0f ? 1f : -1f;
        }
        _dodgeWay = way;
        _dodgeTimer = 1f;
        float ahead = MathF.Min(clear[0], MathF.Min(MathF.Min(clear[1], clear[2]) + 1f, MathF.Min(clear[3], clear[4]) + 2f));
        float urgency = 1f - MathX.Clamp01((ahead - 3f) / (reach - 3f));
        if (loose)
        {
            // a prop costs health where a wall costs none: give it a wide berth from the first sight of it
            urgency = MathF.Max(urgency, 0.85f);
            if (vp.forwardSpeed > 10f && ahead < LooseSlowWithin)
            {
                accel = MathF.Min(accel, 0.2f);
            }
        }
        steer = MathX.Clamp(MathX.Lerp(steer, way, 0.4f + 0.6f * urgency), -1f, 1f);
        if (urgency > 0.6f && vp.forwardSpeed > 8f)
        {
            accel = MathF.Min(accel, 0.3f);
        }
        // square on to a wall at speed: a ram into concrete costs a nose and wins nothing, so brake hard
        // enough to make the turn instead
        float stopping = vp.forwardSpeed * vp.forwardSpeed / (2f * WallDecel);
        if (clear[0] < reach && clear[0] < stopping + 4f && vp.forwardSpeed > 9f)
        {
            accel = 0f;
            brake = MathX.Clamp((stopping + 4f - clear[0]) / 6f, 0.3f, 1f);
        }
        return true;
    }

    /// <summary>The braking the driver counts on when it sees a wall ahead, m/s².</summary>
    private const float WallDecel = 7f;

    /// <summary>True for a body that is a car (its root has a vehicle); the arena's loose props and hazards are not.</summary>
    private static bool IsCar(RigidBody body) => body.Transform.Root.SceneObject.GetComponent<VehicleRoot>() != null;

    /// <summary>
    /// Bodies lighter than this are debris (a bumper, a door, a brick): driven through, not round. Steering
    /// round every part knocked off a victim kept the charges off the car they came from.
    /// </summary>
    private const float DebrisMass = 60f;

    /// <summary>Metres ahead within which a prop on the line has the driver ease off to make the turn round it.</summary>
    private const float LooseSlowWithin = 9f;

    private static bool IsDebris(RigidBody body) => !body.IsKinematic && body.Mass < DebrisMass;

    /// <summary>An arena prop or hazard worth steering round: not a car, not debris.</summary>
    private static bool IsProp(RigidBody body) => !IsDebris(body) && !IsCar(body);

    private static float SteerTowards(Transform me, Vector3 point)
    {
        return AngleTo(me, point) >= 0f ? 1f : -1f;
    }
}
