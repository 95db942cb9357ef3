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
