namespace Dentwork.Vehicles;

/// <summary>What a computer driver can see of another car's state: how much of each side is left.</summary>
public interface ICarCondition
{
    /// <summary>Share (0 to 1) left of the whole car; 0 once it is out.</summary>
    float Whole { get; }

    /// <summary>Share (0 to 1) left of one side: 0 front, 1 back, 2 right, 3 left.</summary>
    float Side(int side);
}

/// <summary>
/// How one kind of computer driver goes about a fight (the game reads the kinds from its data). The
/// follower copies the numbers it shares with its own fields when the style is set.
/// </summary>
public sealed class DriverStyle
{
    /// <summary>The plain driver: charges whoever it is sent at, backs off and comes again.</summary>
    public static readonly DriverStyle Default = new();

    /// <summary>The kind's name, shown over the car's health bar.</summary>
    public string Name { get; init; } = "Brawler";

    /// <summary>Metres it backs off from a car it has hit head-on before charging again.</summary>
    public float RunUp { get; init; } = 12f;

    /// <summary>Boosts into a target lined up within this many metres.</summary>
    public float BoostFrom { get; init; } = 40f;

    /// <summary>Seconds it shoves on after a hit before breaking off.</summary>
    public float FollowThrough { get; init; } = 0.35f;

    /// <summary>0 aims at the middle of the target, 1 at its weakest side that it can reach.</summary>
    public float WeakSide { get; init; } = 0.6f;

    /// <summary>
    /// 0 to 1: how readily it breaks off for a run at a weaker car close ahead of its nose (a bully picks
    /// on the wrecked-up); 0 never.
    /// </summary>
    public float Opportunist { get; init; }

    /// <summary>Metres it keeps from its target while it waits; 0 never waits.</summary>
    public float HoldOff { get; init; }

    /// <summary>While waiting, it strikes a target with less than this share of its health left.</summary>
    public float StrikeBelow { get; init; }

    /// <summary>Longest wait, seconds, before it strikes anyway.</summary>
    public float Patience { get; init; }
}

/// <summary>
/// The numbers every computer driver shares whatever its kind (the game reads them from its data); the
/// follower copies them into its own fields when they are set.
/// </summary>
public sealed class DriverTuning
{
    /// <summary>Degrees of heading error that give full lock.</summary>
    public float SteerSensitivity { get; init; } = 22f;

    /// <summary>Boosts into a target lined up within this many degrees.</summary>
    public float RamAngle { get; init; } = 20f;

    /// <summary>Impact speed (m/s) with another car that counts as a ram.</summary>
    public float RamImpact { get; init; } = 3f;

    /// <summary>Seconds of pushing without getting two metres anywhere before backing out.</summary>
    public float StuckTime { get; init; } = 0.6f;

    /// <summary>Seconds it backs out of a wall or a jam.</summary>
    public float BackOutTime { get; init; } = 1.1f;

    /// <summary>Seconds of a committed charge once lined up again, before the stuck test counts.</summary>
    public float ChargeTime { get; init; } = 0.8f;

    /// <summary>Longest back-off for a run-up after a hit, seconds.</summary>
    public float RunUpTime { get; init; } = 4f;

    /// <summary>Closer than this share of its run-up (and at least 8 m) and slower than CreepSpeed, it opens a run-up instead of nudging.</summary>
    public float CreepWithin { get; init; } = 0.5f;

    /// <summary>m/s: see <see cref="CreepWithin"/>.</summary>
    public float CreepSpeed { get; init; } = 5f;

    /// <summary>Longest run on after a miss before turning in anyway, seconds.</summary>
    public float CircleTime { get; init; } = 2f;

    /// <summary>Seconds of turning with the target off the nose before it slows right down to turn tighter.</summary>
    public float OrbitTime { get; init; } = 3f;

    /// <summary>Seconds on its roof or side before it puts the car back on its wheels.</summary>
    public float FlipTime { get; init; } = 2.5f;

    /// <summary>Seconds held at one spot before it works itself free.</summary>
    public float EscapeAfter { get; init; } = 2.5f;

    /// <summary>Seconds of each leg of working free.</summary>
    public float EscapeLeg { get; init; } = 1.1f;

    /// <summary>Seconds a car must have stood before any driver takes it for a free hit.</summary>
    public float SittingDuckSeconds { get; init; } = 3f;

    /// <summary>Metres within which a standing car draws a driver off its own target.</summary>
    public float SittingDuckReach { get; init; } = 60f;
}
