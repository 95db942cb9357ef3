using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// The computer driver. It hunts its <see cref="target"/> (or, with none, the car it can best line up on):
/// aims a little ahead of where the target is going, floors it on the line in and boosts into the ram.
/// After a head-on hit it backs straight off to open a run-up; nose-in to a wall or stuck in a pile it backs
/// out with the wheel turned so that the nose swings round to the target; when it misses, or the target is
/// too close beside it to turn onto, it runs on a little way until the turn in reaches the target, then
/// charges again: a derby of runs and hits instead of a scrum or a merry-go-round. It keeps off the arena's
/// edges and rights itself when it lies on its roof. It drives through the same five inputs a player does.
/// On the player's car (tagged "Car") it switches itself off when it starts, unless the autopilot is on.
/// </summary>
public sealed class AiFollower : Component, ICollisionEnter, ICollisionStay
{
    /// <summary>What the driver is doing.</summary>
    public enum Phase
    {
        /// <summary>Going for the target.</summary>
        Hunt,

        /// <summary>Backing off after a hit or out of a jam.</summary>
        Recoil,

        /// <summary>Running on after a miss until the turn back in can reach the target.</summary>
        Circle,
    }

    /// <summary>The car to attack (its root transform); the match set-up changes it during play.</summary>
    public Transform? target;

    /// <summary>With no target, go for the car it can best line up on.</summary>
    public bool autoTarget = true;

    /// <summary>Centre and radius of the arena's floor; radius 0 means probe the ground ahead instead.</summary>
    public Vector3 arenaCenter;

    public float arenaRadius;

    /// <summary>Steering: degrees of error that give full lock.</summary>
    public float steerSensitivity = 22f;

    /// <summary>Boost into the target when lined up within this many degrees and closer than ramDistance.</summary>
    public float ramAngle = 20f;

    public float ramDistance = 40f;

    /// <summary>Seconds of pushing without getting two metres anywhere before backing out, and how long to back out.</summary>
    public float stuckTime = 0.6f;

    public float backOutTime = 1.1f;

    /// <summary>Seconds of a committed charge once lined up again: the stuck test waits while the car picks up speed.</summary>
    public float chargeTime = 0.8f;

    /// <summary>Seconds of shoving on after a hit before breaking off.</summary>
    public float followThrough = 0.35f;

    /// <summary>Impact speed (m/s) with another car that counts as a ram.</summary>
    public float ramImpact = 3f;

    /// <summary>How far the driver backs off from a car it has hit head-on before charging again, metres.</summary>
    public float runUpDistance = 9f;

    /// <summary>Longest run on after a miss before turning in anyway, seconds.</summary>
    public float circleTime = 2f;

    /// <summary>Seconds of turning with the target off the nose before the driver slows right down to turn tighter.</summary>
    public float orbitTime = 3f;

    /// <summary>Seconds on its roof before the driver puts the car back on its wheels.</summary>
    public float flipTime = 2.5f;

    /// <summary>
    /// Seconds within <see cref="EscapeRadius"/> metres of one spot, trying, before the driver gives up on
    /// its line and works itself free: well before the arena's marshal would step in.
    /// </summary>
    public float escapeAfter = 2.5f;

    /// <summary>How far it must get from the spot it was held at to count as free, metres.</summary>
    public const float EscapeRadius = 2.5f;

    /// <summary>Seconds of each leg of working free (back, forwards, back the other way...).</summary>
    public float escapeLeg = 1.1f;

    /// <summary>The kind of driver; setting it copies its numbers into the fields above.</summary>
    public DriverStyle style
    {
        get => _style;
        set
        {
            _style = value ?? DriverStyle.Default;
            runUpDistance = _style.RunUp;
            ramDistance = _style.BoostFrom;
            followThrough = _style.FollowThrough;
        }
    }

    // ---- readings ----

    public bool backingOut;

    public float targetDistance;

    /// <summary>Heading error to the aim point in degrees, positive to the right.</summary>
    public float targetAngle;

    public Phase phase;

    /// <summary>Rams this driver has landed on other cars.</summary>
    public int rams;

    /// <summary>Runs started again after breaking off (a back-off or a run on to come round).</summary>
    public int runs;

    /// <summary>Times it had to work itself free of a spot it was held at.</summary>
    public int escapes;

    /// <summary>True while a waiting driver keeps its distance from its target.</summary>
    public bool waiting;

    /// <summary>The car it is driving at this moment: its target, or a weaker car it broke off for.</summary>
    public Transform? quarry;

    private VehicleRoot? _vehicle;
    private float _stuckTimer;
    private float _phaseTimer;
    private float _hitTimer = -1f;
    private float _recoilSteer;
    private float _recoilMin;
    private Vector3 _pressedAt;
    private float _pressTimer;
    private float _pinnedTimer;
    private float _flipTimer;
    private Vector3 _anchor;
    private float _chargeTimer;
    private float _retargetTimer;
    private Transform? _autoTarget;
    private Vector3 _aim;
    private bool _afterHit;
    private float _offLineTimer;
    private float _wheelbase;
    private DriverStyle _style = DriverStyle.Default;
    private float _dodgeWay = 1f;
    private float _dodgeTimer;
    private Vector3 _campAnchor;
    private float _campTimer;
    private float _escapeTimer;
    private int _escapeLegs;
    private float _escapeSteer;
    private Transform? _victim;
    private float _victimTimer;
    private float _lookTimer;
    private float _waitTimer;
    private Transform? _conditionOf;
    private ICarCondition? _condition;

    public VehicleRoot? vehicle => _vehicle;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
    }

    protected internal override void Start()
    {
        if (Transform.Root.SceneObject.CompareTag("Car") && !DriveOptions.Current.Autopilot)
        {
            Enabled = false;
        }
    }

    protected internal override void OnDisable()
    {
        _vehicle?.ClearInputs();
        backingOut = false;
        waiting = false;
        _escapeLegs = 0;
        _campTimer = 0f;
        _victim = null;
        phase = Phase.Hunt;
        _hitTimer = -1f;
    }

    protected internal override void FixedUpdate()
    {
        long t0 = VehicleProfiler.Begin();
        _dodgeTimer -= Time.DeltaTime;
        Drive();
        VehicleProfiler.End(t0);
    }

    public void OnCollisionStay(Collision collision)
    {
        if (!IsLive || _vehicle == null || collision.ContactCount == 0)
        {
            return;
        }
        var other = collision.Root.GetComponent<VehicleRoot>();
        if (other == null || other == _vehicle)
        {
            return;
        }
        // where on this car another one leans on it, in the car's own frame
        _pressedAt = _vehicle.Transform.InverseTransformPoint(collision.GetContact(0).Point);
        _pressTimer = 0.15f;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!IsLive || phase != Phase.Hunt || _hitTimer >= 0f)
        {
            return;
        }
        var other = collision.Root.GetComponent<VehicleRoot>();
        if (other == null || other == _vehicle)
        {
            return;
        }
        if (collision.RelativeVelocity.Length() >= ramImpact)
        {
            // shove on a moment, then break off and come round again
            _hitTimer = followThrough;
            rams++;
        }
    }

    private void Drive()
    {
        var vp = _vehicle;
        if (vp == null || vp.IsDestroyed || vp.rb == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var me = vp.Transform;
        if (KeepUpright(vp, dt))
        {
            vp.ClearInputs();
            return;
        }
        var chase = PickTarget(vp, dt);
        if (chase == null)
        {
            quarry = null;
            vp.SetInputs(0f, 0f, 0f, 0f, false);
            return;
        }
        chase = Opportunity(vp, chase, dt);
        quarry = chase;
        if (Escape(vp, chase, dt))
        {
            backingOut = vp.brake > 0.5f;
            return;
        }

        // aim where the target will be, not where it is
        var targetPos = chase.Position;
        var targetBody = chase.SceneObject.GetComponent<RigidBody>();
        targetDistance = Vector3.Distance(me.Position, targetPos);
        if (targetBody != null)
        {
            float lead = MathX.Clamp(targetDistance / (MathF.Max(vp.speed, 0f) + 8f), 0f, 1f);
            targetPos += targetBody.Velocity * lead;
        }
        targetPos = WeakSide(chase, me, targetPos);
        targetAngle = AngleTo(me, targetPos);
        _aim = targetPos;
        bool stuck = StuckCheck(vp, dt);
        if (Unpin(vp, dt))
        {
            backingOut = phase == Phase.Recoil;
            return;
        }

        switch (phase)
        {
            case Phase.Recoil:
                Recoil(vp, chase, stuck, dt);
                break;
            case Phase.Circle:
                Circle(vp, chase, stuck, dt);
                break;
            default:
                Hunt(vp, chase, stuck, dt);
                break;
        }
        backingOut = phase == Phase.Recoil;
    }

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
        _victimRams = rams;
        return pick;
    }

    /// <summary>Seconds a car must have stood before every kind of driver takes it for a free hit.</summary>
    public const float SittingDuckSeconds = 3f;

    /// <summary>Metres within which a standing car draws a driver off its own target.</summary>
    public const float SittingDuckReach = 35f;

    /// <summary>
    /// A car that has stood still for a while, not far off and not behind: a derby driver does not pass up a
    /// free hit on it, whoever its own target is (a car waiting out the fight must not be left to win it).
    /// </summary>
    private Transform? SittingDuck(VehicleRoot vp, Transform chase)
    {
        var me = vp.Transform;
        var cars = VehicleRoot.All;
        Transform? pick = null;
        float nearest = SittingDuckReach * SittingDuckReach;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            var t = c.Transform;
            if (c == vp || t == chase || c.IsDestroyed || c.standingFor < SittingDuckSeconds || MathF.Abs(AngleTo(me, t.Position)) > 100f)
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
    private bool _striking;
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
        if (whole < _style.StrikeBelow || _waitTimer > _style.Patience || (closing > 6f && targetDistance < _style.HoldOff * 1.3f))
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

    /// <summary>
    /// Held at one spot for <see cref="escapeAfter"/> seconds whatever it tried (pinned in a pile, nose in a
    /// corner, hung on a ramp's edge): it works itself free in legs, back with the wheel one way, forwards
    /// with it the other, back the other way, until it is clear of the spot; then it charges afresh.
    /// True while it does that.
    /// </summary>
    private bool Escape(VehicleRoot vp, Transform chase, float dt)
    {
        var here = vp.Transform.Position;
        if (!vp.ignition || Vector3.DistanceSquared(here, _campAnchor) > EscapeRadius * EscapeRadius)
        {
            _campAnchor = here;
            _campTimer = 0f;
            if (_escapeLegs > 0)
            {
                _escapeLegs = 0;
                StartCharge(vp);
            }
            return false;
        }
        _campTimer += dt;
        if (_escapeLegs == 0)
        {
            if (_campTimer < escapeAfter)
            {
                return false;
            }
            escapes++;
            _escapeLegs = 1;
            _escapeTimer = escapeLeg;
            // first back out with the wheel turned so that the nose swings to the target
            float a = AngleTo(vp.Transform, chase.Position);
            _escapeSteer = MathF.Abs(a) > 150f ? (Rand.Value < 0.5f ? -1f : 1f) : -MathF.Sign(a);
        }
        _escapeTimer -= dt;
        if (_escapeTimer <= 0f)
        {
            _escapeLegs++;
            _escapeTimer = escapeLeg * (1f + 0.15f * (_escapeLegs % 3));
            if (_escapeLegs % 2 == 1)
            {
                // every second back-out swings the other way: the first way did not get it out
                _escapeSteer = -_escapeSteer;
            }
            if (_escapeLegs > 8)
            {
                // nothing has worked: the marshal will see to it; keep trying afresh from here
                _escapeLegs = 0;
                _campTimer = 0f;
                return false;
            }
        }
        bool back = _escapeLegs % 2 == 1;
        if (back)
        {
            vp.SetInputs(0f, 1f, _escapeSteer, 0f, false);
        }
        else
        {
            vp.SetInputs(1f, 0f, -_escapeSteer, 0f, _escapeLegs > 3 && vp.boostLevel > 0.3f);
        }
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
                if (MathF.Abs(targetAngle) < 45f && targetDistance < runUpDistance * 0.8f)
                {
                    // still nose to nose: back straight off to open a run-up for the next hit
                    BeginRecoil(vp, afterHit: true);
                    return;
                }
                // a glancing blow: drive on; the turn back in is the usual one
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
    /// Backs off: after a head-on hit straight out to <see cref="runUpDistance"/>, out of a wall or a jam
    /// with the wheel turned so that the nose swings round towards the target.
    /// </summary>
    private void BeginRecoil(VehicleRoot vp, bool afterHit)
    {
        phase = Phase.Recoil;
        _hitTimer = -1f;
        _afterHit = afterHit;
        _phaseTimer = afterHit ? backOutTime * 1.6f : backOutTime * Rand.Range(1.1f, 1.4f);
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
        bool roomMade = _afterHit ? targetDistance >= runUpDistance && MathF.Abs(angle) < 40f : MathF.Abs(angle) < 35f;
        if (_phaseTimer <= 0f || stuck || (_recoilMin <= 0f && roomMade))
        {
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

    private void BeginComeRound(VehicleRoot vp)
    {
        phase = Phase.Circle;
        _phaseTimer = circleTime;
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
        bool clear = !InsideTurn(vp, _aim, 1.2f) && _recoilMin <= 0f;
        bool linedUp = MathF.Abs(targetAngle) < 25f;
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

    /// <summary>
    /// Driving out or backing off with another car leaning on this one and hardly moving: get away from it
    /// first, forwards if it presses from behind or the side, backwards if from the front, wheel turned away.
    /// True while the driver does that.
    /// </summary>
    private bool Unpin(VehicleRoot vp, float dt)
    {
        if (_pressTimer > 0f)
        {
            _pressTimer -= dt;
        }
        bool pinned = phase != Phase.Hunt && _pressTimer > 0f && vp.speed < 2.5f;
        _pinnedTimer = pinned ? _pinnedTimer + dt : MathF.Max(0f, _pinnedTimer - dt * 2f);
        if (_pinnedTimer < 0.3f)
        {
            return false;
        }
        var at = _pressedAt;
        float away = at.X >= 0f ? -1f : 1f;
        if (at.Z > 0.8f)
        {
            // pressed on the nose: back out, the tail swinging away from it
            vp.SetInputs(0f, 1f, -away, 0f, false);
        }
        else
        {
            vp.SetInputs(1f, 0f, away, 0f, false);
        }
        if (_pinnedTimer > 1.5f)
        {
            // nothing came of it: start the run afresh from here
            _pinnedTimer = 0f;
            _pressTimer = 0f;
        }
        return true;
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

    /// <summary>True when the car has pushed for <see cref="stuckTime"/> without getting two metres anywhere.</summary>
    private bool StuckCheck(VehicleRoot vp, float dt)
    {
        var here = vp.Transform.Position;
        bool pushing = vp.accel > 0.5f || vp.brake > 0.5f;
        if (!pushing || !vp.ignition || Vector3.DistanceSquared(here, _anchor) > 4f)
        {
            _anchor = here;
            _stuckTimer = MathF.Min(_stuckTimer, 0f);
            return false;
        }
        if (vp.speed > 3f)
        {
            // rolling freely, if not yet far: a heavy car picking up speed is not stuck
            _stuckTimer = MathF.Min(_stuckTimer, 0f);
            return false;
        }
        _stuckTimer += dt;
        if (_stuckTimer > stuckTime)
        {
            ResetStuck(vp);
            return true;
        }
        return false;
    }

    /// <summary>Starts the stuck test afresh; <paramref name="grace"/> seconds pass before it counts.</summary>
    private void ResetStuck(VehicleRoot vp, float grace = 0f)
    {
        _stuckTimer = -grace;
        _anchor = vp.Transform.Position;
    }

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

    /// <summary>A car on its side or roof for a while is put back on its wheels; true while it lies there.</summary>
    private bool KeepUpright(VehicleRoot vp, float dt)
    {
        var me = vp.Transform;
        // on its side (propped on a wall, a ramp or a wreck) counts too: two wheels down cannot drive it off
        // and so does a car beached on a wreck or a kerb with no wheel on the ground
        bool lying = me.Up.Y < 0.35f || (me.Up.Y < 0.75f && vp.groundedWheels <= 2) || (vp.groundedWheels == 0 && vp.speed < 1f);
        // a car rocking or sliding about on its side still gets nowhere: only real motion (tumbling, or rolling
        // on its wheels) holds off the righting
        bool moving = me.Up.Y > 0.35f ? vp.speed > 3f : vp.speed > 8f;
        if (!lying || moving)
        {
            _flipTimer = 0f;
            return false;
        }
        _flipTimer += dt;
        if (_flipTimer < flipTime)
        {
            return me.Up.Y < 0f;
        }
        _flipTimer = 0f;
        var fwd = me.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-4f)
        {
            fwd = Vector3.UnitZ;
        }
        // a step towards the middle too, off whatever it was lying on
        var inward = arenaCenter - me.Position;
        inward.Y = 0f;
        var nudge = inward.LengthSquared() > 1f ? Vector3.Normalize(inward) * 1.5f : Vector3.Zero;
        me.SetPositionAndRotation(me.Position + nudge + Vector3.UnitY * 1.2f, MathX.LookRotation(fwd, Vector3.UnitY));
        var body = vp.rb!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        return true;
    }
}
