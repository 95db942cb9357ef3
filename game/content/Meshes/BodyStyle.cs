namespace Dentwork.Game.Content.Meshes;

/// <summary>
/// The shape of a car body in metres, in the car's frame (origin on the ground between the axles, +Z forward).
/// The side profile runs through five stations from the tail to the nose: the rear deck, the foot of the
/// rear window, the roof's rear and front edges, the cowl at the foot of the windscreen, and the nose.
/// </summary>
internal sealed record BodyStyle
{
    public float Length { get; init; } = 4.6f;

    public float Width { get; init; } = 1.85f;

    /// <summary>Height of the body's floor above the ground.</summary>
    public float Clearance { get; init; } = 0.25f;

    public float BeltHeight { get; init; } = 0.9f;

    public float RoofHeight { get; init; } = 1.4f;

    public float HoodHeight { get; init; } = 0.95f;

    public float NoseHeight { get; init; } = 0.75f;

    public float DeckHeight { get; init; } = 1.0f;

    public float TailHeight { get; init; } = 0.95f;

    public float ZDeck { get; init; } = -1.5f;

    public float ZRoofRear { get; init; } = -0.8f;

    public float ZRoofFront { get; init; } = 0.2f;

    public float ZCowl { get; init; } = 0.85f;

    /// <summary>How far the glasshouse leans in per metre of height above the belt.</summary>
    public float Tumblehome { get; init; } = 0.3f;

    public float LowerRadius { get; init; } = 0.12f;

    public float UpperRadius { get; init; } = 0.12f;

    public float RoofCrown { get; init; } = 0.04f;

    /// <summary>Length over which the nose and tail round off in plan view.</summary>
    public float EndRound { get; init; } = 0.35f;

    public float ZFrontAxle { get; init; } = 1.4f;

    public float ZRearAxle { get; init; } = -1.35f;

    public float WheelRadius { get; init; } = 0.34f;

    public float WheelWidth { get; init; } = 0.26f;

    /// <summary>An open bed behind the cab (a pickup's), sunk this deep into the deck; 0 for none.</summary>
    public float BedDepth { get; init; }

    /// <summary>A hatch or tailgate at the tail (a box on the rear face) instead of a trunk lid on the deck.</summary>
    public bool RearHatch { get; init; }

    /// <summary>A cargo box on the rear deck (a truck's): its rear and front ends and its top.</summary>
    public float CargoFrom { get; init; }

    public float CargoTo { get; init; }

    public float CargoTop { get; init; }

    public bool HasCargo => CargoTo > CargoFrom;

    public AccentPlacement Accent { get; init; }

    /// <summary>Where the side glass starts at the back (a van's load bay has none); the roof's rear edge unless set.</summary>
    public float? SideGlassRear { get; init; }

    /// <summary>A bar of lights on the roof (the police car's).</summary>
    public bool LightBar { get; init; }

    /// <summary>A scoop on the hood (the muscle car's).</summary>
    public bool HoodScoop { get; init; }

    public float HalfTrack => Width * 0.5f - WheelWidth * 0.5f - 0.03f;
}

/// <summary>Where a car's second colour goes.</summary>
internal enum AccentPlacement
{
    None,
    Stripes,
    Doors,
    LowerHalf,
    Cargo,
}
