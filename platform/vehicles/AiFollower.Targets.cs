using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

// Choosing whom to go for and where on the car to hit it.
public sealed partial class AiFollower
{
    /// <summary>The condition of a car, looked up once for each car the driver goes for.</summary>
    private ICarCondition? ConditionOf(Transform car)
    {
        if (_conditionOf != car)
        {
            _conditionOf = car;
            _condition = car.SceneObject.GetComponent<ICarCondition>();
        }
        return _condition;
    }

    /// <summary>
    /// Where on the target to hit it: of the sides it can reach without going round the car (the one facing
    /// it and the two beside), the one with the least left, weighed by the style's <see cref="DriverStyle.WeakSide"/>.
    /// Close in it keeps the line it has: a late swerve only turns a hit into a miss.
    /// </summary>
    private Vector3 WeakSide(Transform chase, Transform me, Vector3 aim)
    {
        var condition = ConditionOf(chase);
        if (condition == null || _style.WeakSide <= 0f || targetDistance < 9f)
        {
            return aim;
        }
        var toMe = me.Position - chase.Position;
        toMe.Y = 0f;
        if (toMe.LengthSquared() < 1e-4f)
        {
            return aim;
        }
        toMe = Vector3.Normalize(toMe);
        Span<Vector3> outward = stackalloc Vector3[4];
        outward[0] = chase.Forward;
        outward[1] = -chase.Forward;
        outward[2] = chase.Right;
        outward[3] = -chase.Right;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var o = outward[i];
            o.Y = 0f;
            float facing = Vector3.Dot(Vector3.Normalize(o + new Vector3(1e-5f, 0f, 0f)), toMe);
            if (facing < -0.2f)
            {
                // the far side: reaching it means going round the car
                continue;
            }
            // little left is worth a longer way round; the side already facing wins a tie
            float score = condition.Side(i) - 0.35f * facing;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best < 0)
        {
            return aim;
        }
        // a side's middle is half a car from the centre: a length for the ends, a width for the flanks
        float reach = best < 2 ? 1.9f : 0.9f;
        return aim + outward[best] * reach * _style.WeakSide;
    }

    /// <summary>
    /// A run of its own at a car that is worth one: any driver's at a car standing still not far off, a
    /// bully's too at a car weaker than its own target close ahead of its nose; it goes back to its target
    /// after the hit, or when the chance has gone.
    /// </summary>
    private Transform Opportunity(VehicleRoot vp, Transform chase, float dt)
    {
        if (_victim != null)
        {
            _victimTimer -= dt;
            bool gone = _victim.SceneObject.IsDestroyed || !_victim.SceneObject.ActiveInHierarchy || (ConditionOf(_victim)?.Whole ?? 0f) <= 0f;
            if (!gone && _victimIsDuck && rams != _victimRams && Idle(_victim))
            {
                // a car that does not drive off after the hit is still a free one: come again
                _victimRams = rams;
                _victimTimer = 7f;
            }
            if (!gone && _victimTimer > 0f && rams == _victimRams)
            {
                return _victim;
            }
            _victim = null;
        }
        _lookTimer -= dt;
        if (_lookTimer > 0f || phase != Phase.Hunt || _hitTimer >= 0f)
        {
            return chase;
        }
        _lookTimer = 0.5f;
        var duck = SittingDuck(vp, chase);
        var pick = duck ?? (_style.Opportunist > 0f ? Weaker(vp, chase) : null);
        if (pick == null)
        {
            return chase;
        }
        _victim = pick;
        // a standing car may be across the arena: the run gets the time to get there
        _victimTimer = duck != null ? 7f : 4f;
        _victimIsDuck = duck != null;
        _victimRams = rams;
        return pick;
    }

    /// <summary>Seconds a car must have stood before every kind of driver takes it for a free hit.</summary>
    public float sittingDuckSeconds = 3f;

    /// <summary>Metres within which a standing car draws a driver off its own target.</summary>
    public float sittingDuckReach = 60f;

    /// <summary>
    /// A car that has stood still for a while, not far off and not behind: a derby driver does not pass up a
    /// free hit on it, whoever its own target is (a car waiting out the fight must not be left to win it).
    /// </summary>
    private Transform? SittingDuck(VehicleRoot vp, Transform chase)
    {
        var me = vp.Transform;
        var cars = VehicleRoot.All;
        Transform? pick = null;
        float nearest = sittingDuckReach * sittingDuckReach;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            var t = c.Transform;
            if (c == vp || t == chase || c.IsDestroyed || StoodFor(c) < sittingDuckSeconds || MathF.Abs(AngleTo(me, t.Position)) > 100f)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(t.Position, me.Position);
            if (d < nearest && (t.SceneObject.GetComponent<ICarCondition>()?.Whole ?? 0f) > 0f)
            {
                nearest = d;
                pick = t;
            }
        }
        return pick;
    }

    /// <summary>A car weaker than the target close ahead of the nose (a bully's eye), or null.</summary>
    private Transform? Weaker(VehicleRoot vp, Transform chase)
    {
        float targetWhole = ConditionOf(chase)?.Whole ?? 1f;
        var me = vp.Transform;
        float reach = 12f + 14f * _style.Opportunist;
        var cars = VehicleRoot.All;
        Transform? pick = null;
        float weakest = targetWhole - 0.15f;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            var t = c.Transform;
            if (c == vp || t == chase || c.IsDestroyed || Vector3.DistanceSquared(t.Position, me.Position) > reach * reach
                || MathF.Abs(AngleTo(me, t.Position)) > 35f)
            {
                continue;
            }
            var condition = t.SceneObject.GetComponent<ICarCondition>();
            if (condition != null && condition.Whole > 0f && condition.Whole < weakest)
            {
                weakest = condition.Whole;
                pick = t;
            }
        }
        return pick;
    }

    private int _victimRams;
    private bool _victimIsDuck;

    /// <summary>Seconds of the fight the driver has been in, its motor on.</summary>
    private float _foughtFor;

    /// <summary>
    /// How long a car has stood since the fight began: standing through the countdown, when nobody may
    /// drive, is not waiting out the fight.
    /// </summary>
    private float StoodFor(VehicleRoot car) => MathF.Min(car.standingFor, _foughtFor);

    /// <summary>True while nobody drives the car: no throttle, no brake (it may still roll from a hit).</summary>
    private static bool Idle(Transform car) =>
        car.SceneObject.GetComponent<VehicleRoot>() is { } v && v.accel < 0.1f && v.brake < 0.1f;

    private Transform? PickTarget(VehicleRoot vp, float dt)
    {
        if (target != null && !target.SceneObject.IsDestroyed && target.SceneObject.ActiveInHierarchy)
        {
            return target;
        }
        if (!autoTarget)
        {
            return null;
        }
        _retargetTimer -= dt;
        bool gone = _autoTarget == null || _autoTarget.SceneObject.IsDestroyed || !_autoTarget.SceneObject.ActiveInHierarchy;
        if (gone || (_retargetTimer <= 0f && phase != Phase.Hunt) || _retargetTimer < -4f)
        {
            // mid-charge the driver keeps its victim; it chooses again between runs
            _retargetTimer = 2f;
            _autoTarget = ChooseTarget(vp)?.Transform;
        }
        return _autoTarget;
    }

    /// <summary>
    /// The other car best worth a run: near, ahead of the nose rather than behind it (reachable head-on
    /// without a long turn), not buried in a pile, not lying on its roof. A little chance spreads the field.
    /// </summary>
    public static VehicleRoot? ChooseTarget(VehicleRoot from)
    {
        var cars = VehicleRoot.All;
        var me = from.Transform;
        VehicleRoot? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == from || c.IsDestroyed)
            {
                continue;
            }
            var at = c.Transform.Position;
            float d = Vector3.Distance(at, me.Position);
            float angle = MathF.Abs(AngleTo(me, at));
            int crowd = 0;
            for (int k = 0; k < cars.Count; k++)
            {
                var o = cars[k];
                if (o != c && o != from && Vector3.DistanceSquared(o.Transform.Position, at) < 49f)
                {
                    crowd++;
                }
            }
            float score = d + angle * 0.2f + crowd * 8f + Rand.Range(0f, 8f);
            if (d < 7f)
            {
                // too close for a run-up
                score += 12f;
            }
            if (c.Transform.Up.Y < 0.3f)
            {
                score += 30f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
