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
public sealed partial class AiFollower : Component, ICollisionEnter, ICollisionStay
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

    /// <summary>Longest back-off for a run-up after a hit, seconds.</summary>
    public float runUpTime = 4f;

    /// <summary>
    /// Closer to its target than this share of <see cref="runUpDistance"/> and slower than
    /// <see cref="creepSpeed"/> (m/s), the driver would only nudge it: it opens a run-up instead.
    /// </summary>
    public float creepWithin = 0.5f;

    public float creepSpeed = 5f;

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

    /// <summary>The numbers every driver shares; setting them copies them into the fields above.</summary>
    public DriverTuning tuning
    {
        set
        {
            steerSensitivity = value.SteerSensitivity;
            ramAngle = value.RamAngle;
            ramImpact = value.RamImpact;
            stuckTime = value.StuckTime;
            backOutTime = value.BackOutTime;
            chargeTime = value.ChargeTime;
            runUpTime = value.RunUpTime;
            creepWithin = value.CreepWithin;
            creepSpeed = value.CreepSpeed;
            circleTime = value.CircleTime;
            orbitTime = value.OrbitTime;
            flipTime = value.FlipTime;
            escapeAfter = value.EscapeAfter;
            escapeLeg = value.EscapeLeg;
            sittingDuckSeconds = value.SittingDuckSeconds;
            sittingDuckReach = value.SittingDuckReach;
        }
    }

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
        _backBlockedTimer -= Time.DeltaTime;
        if (_vehicle is { ignition: true })
        {
            _foughtFor += Time.DeltaTime;
        }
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
}
