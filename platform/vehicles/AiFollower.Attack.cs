using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

// The fight itself: hunting, the run-up and the charge, backing off and coming round, the survivor's wait.
public sealed partial class AiFollower
{
    private bool _striking;
    private float _backBlockedTimer;
    private float _runUpFrom;
    private int _strikeRams;
    private float _strikeTimer;

    /// <summary>
    /// A survivor keeps its distance, circling its target at <see cref="DriverStyle.HoldOff"/> metres, until
    /// the target is worn down, comes at it, or the wait has gone on long enough; then it strikes, and after
    /// the hit it waits again. True while it waits.
    /// </summary>
    private bool Wait(VehicleRoot vp, Transform chase, float dt)
    {
        waiting = false;
        if (_style.HoldOff <= 0f || _hitTimer >= 0f || _chargeTimer > 0f)
        {
            return false;
        }
        if (_striking)
        {
            // a strike lasts until it lands (or has plainly failed); then the wait begins again
            _strikeTimer -= dt;
            if (rams == _strikeRams && _strikeTimer > 0f)
            {
                return false;
            }
            _striking = false;
            _waitTimer = 0f;
        }
        _waitTimer += dt;
        float whole = ConditionOf(chase)?.Whole ?? 1f;
        var body = chase.SceneObject.GetComponent<RigidBody>();
        var me = vp.Transform;
        var toMe = me.Position - chase.Position;
        toMe.Y = 0f;
        float closing = body != null && toMe.LengthSquared() > 1e-4f ? Vector3.Dot(body.Velocity, Vector3.Normalize(toMe)) : 0f;
        // a car that stands still is no threat to wait out: it is a free hit
        bool standing = chase.SceneObject.GetComponent<VehicleRoot>() is { } car && StoodFor(car) >= sittingDuckSeconds;
        if (standing || whole < _style.StrikeBelow || _waitTimer > _style.Patience || (closing > 6f && targetDistance < _style.HoldOff * 1.3f))
        {
            _striking = true;
            _strikeRams = rams;
            _strikeTimer = 10f;
            return false;
        }
        waiting = true;
        // a point on the circle round the target, a little ahead of where it stands on it now
        var out_ = toMe.LengthSquared() > 1e-4f ? Vector3.Normalize(toMe) : -me.Forward;
        var ahead = Vector3.Cross(Vector3.UnitY, out_);
        if (Vector3.Dot(ahead, me.Forward) < 0f)
        {
            ahead = -ahead;
        }
        var spot = chase.Position + Vector3.Normalize(out_ + ahead * 0.6f) * _style.HoldOff;
        float angle = AngleTo(me, spot);
        float steer = MathX.Clamp(angle / steerSensitivity, -1f, 1f);
        float accel = vp.forwardSpeed < 9f ? 1f : 0f;
        float avoid = EdgeAvoidance(vp);
        if (avoid != 0f)
        {
            steer = avoid;
        }
        else
        {
            ObstacleAhead(vp, float.MaxValue, ref steer, ref accel, out float brake, body, cars: true);
            if (brake > 0f)
            {
                accel = 0f;
            }
        }
        vp.SetInputs(accel, 0f, steer, 0f, false);
        return true;
    }

    private void Hunt(VehicleRoot vp, Transform chase, bool stuck, float dt)
    {
        if (Wait(vp, chase, dt))
        {
            return;
        }
        if (_hitTimer >= 0f)
        {
            _hitTimer -= dt;
            if (_hitTimer < 0f)
            {
                _offLineTimer = 0f;
                if (targetDistance < runUpDistance * 0.8f + LongerBy(vp))
                {
                    // still on it: open a run-up for the next hit (a second blow from where the first
                    // stopped is a nudge that costs this car as much as the other)
                    OpenRunUp(vp);
                    return;
                }
            }
        }
        if (_chargeTimer > 0f)
        {
            _chargeTimer -= dt;
        }
        else if (stuck)
        {
            BeginRecoil(vp, afterHit: false);
            return;
        }
        else if (_hitTimer < 0f && Creeping(vp, chase))
        {
            OpenRunUp(vp);
            return;
        }
        float offLine = MathF.Abs(targetAngle);
        // turning without the target coming onto the nose for long is an orbit, not an approach
        _offLineTimer = offLine > 45f ? _offLineTimer + dt : offLine < 25f ? 0f : _offLineTimer;
        if (_hitTimer < 0f && offLine > 25f && InsideTurn(vp, _aim))
        {
            BeginComeRound(vp);
            Circle(vp, chase, false, dt);
            return;
        }

        float accel = 1f;
        float wallBrake = 0f;
        float steer = MathX.Clamp(targetAngle / steerSensitivity, -1f, 1f);
        // the last metres of a charge go straight in: feeling for walls here would only turn it off its victim
        bool committed = offLine < ramAngle && targetDistance < 12f;
        float avoid = committed ? 0f : EdgeAvoidance(vp);
        if (avoid != 0f && targetDistance > 8f)
        {
            steer = avoid;
            if (vp.forwardSpeed > 14f)
            {
                accel = 0.3f;
            }
        }
        else if (!committed && ObstacleAhead(vp, targetDistance, ref steer, ref accel, out wallBrake))
        {
            avoid = steer;
        }
        else
        {
            avoid = 0f;
        }
        float brake = wallBrake;
        if (avoid == 0f)
        {
            // turning onto it at speed: slow to where the tyres can hold the arc that reaches it, or the
            // car slides wide round it for ever; a turn that has gone on too long is tightened right down
            float corner = CornerSpeed(offLine, targetDistance);
            if (_offLineTimer > orbitTime)
            {
                corner = MathF.Min(corner, 7f);
            }
            if (vp.forwardSpeed > corner)
            {
                accel = 0f;
                brake = vp.forwardSpeed > corner + 2f ? MathX.Clamp((vp.forwardSpeed - corner) / 6f, 0.3f, 1f) : 0f;
            }
        }
        bool boost = avoid == 0f && offLine < ramAngle && targetDistance < ramDistance && vp.boostLevel > 0.2f;
        vp.SetInputs(accel, brake, steer, 0f, boost);
    }

    /// <summary>
    /// Close to the target and slow, with the target not coming at it: going on from here would land a
    /// nudge, not a hit (a blow costs the striker as much as the struck, so only a hard one is worth it).
    /// </summary>
    private bool Creeping(VehicleRoot vp, Transform chase)
    {
        if (targetDistance > MathF.Max(runUpDistance * creepWithin, 8f) + LongerBy(vp) || vp.forwardSpeed > creepSpeed)
        {
            return false;
        }
        var body = chase.SceneObject.GetComponent<RigidBody>();
        var toMe = vp.Transform.Position - chase.Position;
        toMe.Y = 0f;
        float closing = body != null && toMe.LengthSquared() > 1e-4f ? Vector3.Dot(body.Velocity, Vector3.Normalize(toMe)) : 0f;
        return closing < creepSpeed;
    }

    /// <summary>
    /// Makes room for a charge: backs straight off when the target is ahead, else (or with the way back
    /// blocked a moment ago) drives on and comes round from further out.
    /// </summary>
    private void OpenRunUp(VehicleRoot vp)
    {
        if (MathF.Abs(targetAngle) < 70f && _backBlockedTimer <= 0f)
        {
            BeginRecoil(vp, afterHit: true);
        }
        else
        {
            BeginComeRound(vp, runUp: true);
        }
    }

    /// <summary>
    /// Backs off: after a head-on hit straight out to <see cref="runUpDistance"/>, out of a wall or a jam
    /// with the wheel turned so that the nose swings round towards the target.
    /// </summary>
    private void BeginRecoil(VehicleRoot vp, bool afterHit)
    {
        phase = Phase.Recoil;
        _hitTimer = -1f;
        _afterHit = afterHit;
        _phaseTimer = afterHit ? runUpTime : backOutTime * Rand.Range(1.1f, 1.4f);
        _recoilMin = backOutTime * 0.45f;
        ResetStuck(vp, 0.3f);
        // a target dead astern can be swung either way
        _recoilSteer = MathF.Abs(targetAngle) > 150f ? (Rand.Value < 0.5f ? -1f : 1f) : -MathF.Sign(targetAngle);
        runs++;
    }

    private void Recoil(VehicleRoot vp, Transform chase, bool stuck, float dt)
    {
        _phaseTimer -= dt;
        _recoilMin -= dt;
        float angle = targetAngle;
        bool roomMade = _afterHit ? targetDistance >= runUpDistance + LongerBy(vp) && MathF.Abs(angle) < 40f : MathF.Abs(angle) < 35f;
        if (_phaseTimer <= 0f || stuck || (_recoilMin <= 0f && roomMade))
        {
            if (_afterHit && !roomMade)
            {
                // something behind cut the run-up short: the next one is made going forwards
                _backBlockedTimer = 3f;
            }
            StartCharge(vp);
            Hunt(vp, chase, false, dt);
            return;
        }
        // backing up with the wheel to one side swings the nose the other way: towards the target
        if (MathF.Abs(angle) < 150f)
        {
            _recoilSteer = -MathX.Clamp(angle / 25f, -1f, 1f);
        }
        vp.SetInputs(0f, 1f, _recoilSteer, 0f, false);
    }

    private void StartCharge(VehicleRoot vp)
    {
        phase = Phase.Hunt;
        _chargeTimer = chargeTime;
        _offLineTimer = 0f;
        ResetStuck(vp);
    }

    private void BeginComeRound(VehicleRoot vp, bool runUp = false)
    {
        phase = Phase.Circle;
        // a run-up takes it further out before it turns in
        _runUpFrom = runUp ? runUpDistance * 0.7f + LongerBy(vp) : 0f;
        _phaseTimer = runUp ? circleTime * 1.6f : circleTime;
        _recoilMin = 0.5f;
        _offLineTimer = 0f;
        ResetStuck(vp, 0.5f);
        runs++;
        if (autoTarget && target == null)
        {
            // a fresh run: choose again, the one just missed may no longer be the best
            _retargetTimer = 0f;
        }
    }

    /// <summary>
    /// Coming round after a miss, or with the target too close beside to turn onto: straight on, a touch
    /// away from it, until the turn in reaches it; then the charge.
    /// </summary>
    private void Circle(VehicleRoot vp, Transform chase, bool stuck, float dt)
    {
        _phaseTimer -= dt;
        _recoilMin -= dt;
        bool far = targetDistance >= _runUpFrom;
        bool clear = !InsideTurn(vp, _aim, 1.2f) && _recoilMin <= 0f && far;
        bool linedUp = MathF.Abs(targetAngle) < 25f && far;
        if (clear || linedUp || _phaseTimer <= 0f)
        {
            StartCharge(vp);
            Hunt(vp, chase, false, dt);
            return;
        }
        if (stuck)
        {
            BeginRecoil(vp, afterHit: false);
            return;
        }
        float steer = -MathF.Sign(targetAngle) * 0.25f;
        float avoid = EdgeAvoidance(vp);
        float accel = 1f;
        float brake = 0f;
        if (avoid != 0f)
        {
            steer = avoid;
        }
        else
        {
            // every other car is in the way too
            ObstacleAhead(vp, float.MaxValue, ref steer, ref accel, out float wallBrake, chase.SceneObject.GetComponent<RigidBody>(), cars: true);
            brake = wallBrake;
        }
        vp.SetInputs(accel, brake, steer, 0f, false);
    }

    /// <summary>
    /// True when <paramref name="point"/> lies inside the circle the car would drive at full lock towards
    /// it (widened by <paramref name="margin"/>): steering at it from here would only orbit it.
    /// </summary>
    private bool InsideTurn(VehicleRoot vp, Vector3 point, float margin = 1f)
    {
        var local = vp.Transform.InverseTransformPoint(point);
        float r = TurnRadius(vp);
        float cx = local.X >= 0f ? r : -r;
        float dx = local.X - cx;
        return dx * dx + local.Z * local.Z < r * r * margin * margin;
    }

    /// <summary>
    /// How much further the nose reaches ahead of the car's middle than a plain car's does, metres: the
    /// distances of a run-up are the target's from the middle, and a bus's nose is already halfway there.
    /// </summary>
    private float LongerBy(VehicleRoot vp)
    {
        if (_longerBy < 0f)
        {
            float front = 0f;
            foreach (var w in vp.wheels)
            {
                front = MathF.Max(front, vp.Transform.InverseTransformPoint(w.Transform.Position).Z);
            }
            _longerBy = MathF.Max(0f, front - PlainFrontAxle);
        }
        return _longerBy;
    }

    /// <summary>Where a plain car's front wheels sit ahead of its middle, metres.</summary>
    private const float PlainFrontAxle = 1.75f;

    private float _longerBy = -1f;

    /// <summary>The car's turning radius at full lock at a crawl, with a little for the tyres' slip.</summary>
    private float TurnRadius(VehicleRoot vp)
    {
        if (_wheelbase <= 0f)
        {
            float lo = 0f, hi = 0f;
            foreach (var w in vp.wheels)
            {
                float z = w.Transform.LocalPosition.Z;
                lo = MathF.Min(lo, z);
                hi = MathF.Max(hi, z);
            }
            _wheelbase = hi - lo > 0.5f ? hi - lo : 2.6f;
        }
        // the tightest it can turn once slowed to a crawl: the cornering speed cuts the rest
        const float speed = 6f;
        float lockDeg = MathX.Lerp(vp.maxSteerAngle, vp.highSpeedSteerAngle, MathX.Clamp01(speed / vp.steerFadeSpeed));
        return MathF.Max(1.2f * _wheelbase / MathF.Tan(MathF.Max(lockDeg, 5f) * MathX.Deg2Rad), speed * speed / Grip);
    }

    /// <summary>Sideways grip of the tyres, m/s²: the tightest arc at speed v has a radius of v²/Grip.</summary>
    private const float Grip = 9f;

    /// <summary>
    /// The speed at which the car can hold the arc from its heading onto a target <paramref name="angle"/>
    /// degrees off the nose and <paramref name="distance"/> metres away; no limit when it is nearly ahead.
    /// </summary>
    private static float CornerSpeed(float angle, float distance)
    {
        if (angle < 30f)
        {
            return float.MaxValue;
        }
        float s = MathF.Sin(MathF.Min(angle, 90f) * MathX.Deg2Rad);
        float radius = MathF.Max(distance / (2f * s), 4f);
        return MathF.Max(MathF.Sqrt(Grip * radius), 6f);
    }
}
