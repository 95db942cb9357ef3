/*
 * Holds eight fixed sets of body dimensions, in metres, and picks one by its lower-case name.
 * Callers share the same init-only instances, so a variant needs a copy made with "with".
 * BodySurface turns the numbers into a smooth shell, and CarMeshes places the panels, glass and
 * lamps from them. The stations must rise in the order ZDeck, ZRoofRear, ZRoofFront, ZCowl and
 * stay within half of Length on either side of zero, because the side profile tests them in that
 * order.
 */
namespace Dentwork.Game.Content.Meshes;

/// <summary>The bodies the garage's cars are built from, by the name the car list gives.</summary>
internal static class BodyStyles
{
    /// <summary>
    /// The deck is 2.1 - 1.45 = 0.65 m long, over the 0.5 m that CarMeshes asks for, so this body
    /// gets a trunk lid. It is also the fallback in For.
    /// </summary>
    public static readonly BodyStyle Coupe = new()
    {
        Length = 4.2f, Width = 1.86f, Clearance = 0.2f,
        BeltHeight = 0.8f, RoofHeight = 1.2f, HoodHeight = 0.84f, NoseHeight = 0.6f, DeckHeight = 0.9f, TailHeight = 0.84f,
        ZDeck = -1.45f, ZRoofRear = -0.65f, ZRoofFront = -0.05f, ZCowl = 0.62f,
        Tumblehome = 0.55f, LowerRadius = 0.14f, UpperRadius = 0.16f, EndRound = 0.42f,
        ZFrontAxle = 1.32f, ZRearAxle = -1.28f, WheelRadius = 0.33f, WheelWidth = 0.27f,
        Accent = AccentPlacement.Stripes,
    };

    /// <summary>
    /// The tail ends at -1.95, which leaves a deck of only 0.13 m; RearHatch puts a tailgate on the
    /// rear face instead of a lid.
    /// </summary>
    public static readonly BodyStyle Hatchback = new()
    {
        Length = 3.9f, Width = 1.76f, Clearance = 0.24f,
        BeltHeight = 0.92f, RoofHeight = 1.48f, HoodHeight = 0.94f, NoseHeight = 0.72f, DeckHeight = 1.28f, TailHeight = 1.1f,
        ZDeck = -1.82f, ZRoofRear = -1.35f, ZRoofFront = 0.05f, ZCowl = 0.8f,
        Tumblehome = 0.35f, LowerRadius = 0.15f, UpperRadius = 0.18f, EndRound = 0.36f,
        ZFrontAxle = 1.25f, ZRearAxle = -1.22f, WheelRadius = 0.31f, WheelWidth = 0.22f,
        RearHatch = true, Accent = AccentPlacement.None,
    };

    /// <summary>
    /// HoodScoop has two effects in CarMeshes: it adds the scoop and it turns both bumpers chrome.
    /// </summary>
    public static readonly BodyStyle Muscle = new()
    {
        Length = 4.9f, Width = 1.96f, Clearance = 0.22f,
        BeltHeight = 0.9f, RoofHeight = 1.3f, HoodHeight = 0.98f, NoseHeight = 0.84f, DeckHeight = 0.98f, TailHeight = 0.96f,
        ZDeck = -1.55f, ZRoofRear = -0.95f, ZRoofFront = -0.2f, ZCowl = 0.45f,
        Tumblehome = 0.45f, LowerRadius = 0.1f, UpperRadius = 0.1f, EndRound = 0.25f,
        ZFrontAxle = 1.5f, ZRearAxle = -1.42f, WheelRadius = 0.36f, WheelWidth = 0.31f,
        Accent = AccentPlacement.Stripes, HoodScoop = true,
    };

    /// <summary>
    /// The doors take the second colour, and so does the shell behind them. The light bar lands at
    /// the roof's middle, z = (0.2 - 0.88) / 2 = -0.34.
    /// </summary>
    public static readonly BodyStyle Police = new()
    {
        Length = 4.95f, Width = 1.9f, Clearance = 0.24f,
        BeltHeight = 0.96f, RoofHeight = 1.46f, HoodHeight = 0.98f, NoseHeight = 0.78f, DeckHeight = 1.04f, TailHeight = 1.0f,
        ZDeck = -1.5f, ZRoofRear = -0.88f, ZRoofFront = 0.2f, ZCowl = 0.86f,
        Tumblehome = 0.35f, LowerRadius = 0.13f, UpperRadius = 0.13f, EndRound = 0.32f,
        ZFrontAxle = 1.48f, ZRearAxle = -1.4f, WheelRadius = 0.34f, WheelWidth = 0.25f,
        Accent = AccentPlacement.Doors, LightBar = true,
    };

    /// <summary>
    /// BedDepth sinks the deck behind the cab from 1.22 m to about 0.82 m between its rails. Accent
    /// stays at None.
    /// </summary>
    public static readonly BodyStyle Pickup = new()
    {
        Length = 5.3f, Width = 2.0f, Clearance = 0.42f,
        BeltHeight = 1.2f, RoofHeight = 1.88f, HoodHeight = 1.24f, NoseHeight = 1.08f, DeckHeight = 1.22f, TailHeight = 1.2f,
        ZDeck = -0.55f, ZRoofRear = -0.38f, ZRoofFront = 0.7f, ZCowl = 1.15f,
        Tumblehome = 0.2f, LowerRadius = 0.1f, UpperRadius = 0.14f, EndRound = 0.22f,
        ZFrontAxle = 1.72f, ZRearAxle = -1.65f, WheelRadius = 0.43f, WheelWidth = 0.32f,
        BedDepth = 0.4f, RearHatch = true,
    };

    /// <summary>
    /// SideGlassRear keeps the side glass between z 0.3 and 1.32, and the second colour covers the
    /// shell below 1.22 - 0.25 = 0.97 m.
    /// </summary>
    public static readonly BodyStyle Van = new()
    {
        Length = 5.1f, Width = 2.02f, Clearance = 0.32f,
        BeltHeight = 1.22f, RoofHeight = 2.25f, HoodHeight = 1.2f, NoseHeight = 0.98f, DeckHeight = 2.2f, TailHeight = 2.12f,
        ZDeck = -2.45f, ZRoofRear = -2.3f, ZRoofFront = 1.05f, ZCowl = 1.65f,
        Tumblehome = 0.08f, LowerRadius = 0.12f, UpperRadius = 0.2f, EndRound = 0.2f,
        ZFrontAxle = 1.75f, ZRearAxle = -1.6f, WheelRadius = 0.38f, WheelWidth = 0.27f,
        RearHatch = true, Accent = AccentPlacement.LowerHalf, SideGlassRear = 0.3f,
    };

    /// <summary>
    /// Every profile station lies ahead of the car's middle, so the cab sits at the front and the
    /// low deck behind 1.35 carries a box 4.85 m long and 2.1 m high.
    /// </summary>
    public static readonly BodyStyle Truck = new()
    {
        Length = 7.4f, Width = 2.45f, Clearance = 0.6f,
        BeltHeight = 1.75f, RoofHeight = 2.95f, HoodHeight = 1.85f, NoseHeight = 1.6f, DeckHeight = 1.2f, TailHeight = 1.18f,
        ZDeck = 1.35f, ZRoofRear = 1.5f, ZRoofFront = 2.75f, ZCowl = 3.05f,
        Tumblehome = 0.06f, LowerRadius = 0.1f, UpperRadius = 0.16f, EndRound = 0.18f,
        ZFrontAxle = 2.55f, ZRearAxle = -2.35f, WheelRadius = 0.56f, WheelWidth = 0.4f,
        RearHatch = true, CargoFrom = -3.65f, CargoTo = 1.2f, CargoTop = 3.3f, Accent = AccentPlacement.Cargo,
    };

    /// <summary>
    /// A Length over 9 m brings chrome bumpers, and the shell reaches its cap of 96 rows.
    /// </summary>
    public static readonly BodyStyle Bus = new()
    {
        Length = 10.6f, Width = 2.5f, Clearance = 0.36f,
        BeltHeight = 1.35f, RoofHeight = 3.0f, HoodHeight = 1.3f, NoseHeight = 1.15f, DeckHeight = 2.92f, TailHeight = 2.85f,
        ZDeck = -5.15f, ZRoofRear = -4.9f, ZRoofFront = 4.75f, ZCowl = 5.12f,
        Tumblehome = 0.04f, LowerRadius = 0.14f, UpperRadius = 0.22f, EndRound = 0.22f,
        ZFrontAxle = 3.5f, ZRearAxle = -3.1f, WheelRadius = 0.52f, WheelWidth = 0.34f,
        RearHatch = true, Accent = AccentPlacement.LowerHalf,
    };

    /// <summary>
    /// The match is exact and case-sensitive; any other name, null included, gives the coupe
    /// instead of an exception. A new style needs an arm here and its name in Knows.
    /// </summary>
    public static BodyStyle For(string body) => body switch
    {
        "coupe" => Coupe,
        "hatchback" => Hatchback,
        "muscle" => Muscle,
        "police" => Police,
        "pickup" => Pickup,
        "van" => Van,
        "truck" => Truck,
        "bus" => Bus,
        _ => Coupe,
    };

    /// <summary>
    /// Keep these names equal to the arms of For: RegisterAll warns about a name missing here,
    /// while one listed only here would become a coupe without a warning.
    /// </summary>
    public static bool Knows(string body) => body is "coupe" or "hatchback" or "muscle" or "police" or "pickup" or "van" or "truck" or "bus";
}
