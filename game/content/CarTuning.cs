using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dentwork.Game.Content;

/// <summary>A figure that grows (or falls) along a rating of 0 to 10: <c>base + perPoint × rating</c>.</summary>
public sealed record RatingLine
{
    public float Base { get; init; }

    public float PerPoint { get; init; }

    public float At(float rating) => Base + PerPoint * Math.Clamp(rating, 0f, 10f);
}

/// <summary>How the handling rating becomes steering and grip.</summary>
public sealed record HandlingTuning
{
    /// <summary>Steering lock at walking pace, degrees.</summary>
    public RatingLine LockAngle { get; init; } = new();

    /// <summary>Steering lock at speed, degrees.</summary>
    public RatingLine HighSpeedLockAngle { get; init; } = new();

    /// <summary>How fast the wheels follow the input, full lock per second.</summary>
    public RatingLine SteerRate { get; init; } = new();

    /// <summary>Friction coefficient of the tyres across their rolling direction.</summary>
    public RatingLine SideGrip { get; init; } = new();
}

/// <summary>How the acceleration rating becomes the engine's torque and the tyres' bite.</summary>
public sealed record AccelerationTuning
{
    /// <summary>Seconds from a standstill to 20 m/s the rating asks for; the torque is found to meet it.</summary>
    public RatingLine LaunchTime { get; init; } = new();

    /// <summary>Friction coefficient of the tyres along their rolling direction (the driven ones get more if a launch needs it).</summary>
    public RatingLine ForwardGrip { get; init; } = new();

    /// <summary>How much more bite than the launch's pull the driven tyres get, so they put it down.</summary>
    public float LaunchGripMargin { get; init; }
}

/// <summary>How the top speed becomes the gearing and the air's drag.</summary>
public sealed record SpeedTuning
{
    /// <summary>Air drag in newtons per (m/s)², for a car whose engine beats it up to its top speed.</summary>
    public float AirDrag { get; init; }

    /// <summary>
    /// A car whose engine would not beat that drag gets less, so that drag and pull meet at this share of
    /// the top speed (the limiter takes the rest): the speed bar is what the car does.
    /// </summary>
    public float TopSpeedShare { get; init; }

    /// <summary>The least air drag any car gets, whatever its engine.</summary>
    public float LeastAirDrag { get; init; }
}

/// <summary>How the strength rating becomes the damage a car takes and what it takes to break its parts.</summary>
public sealed record StrengthTuning
{
    /// <summary>The damage intake's resistance: a hit costs |v| / (this × 1000) of a side.</summary>
    public RatingLine Intake { get; init; } = new();

    /// <summary>Scales the impact at which a panel or bumper comes loose and breaks off.</summary>
    public RatingLine PartHold { get; init; } = new();

    /// <summary>Scales the impact at which glass and lamps shatter.</summary>
    public RatingLine GlassHold { get; init; } = new();

    /// <summary>Impact at which a corner's suspension jams.</summary>
    public RatingLine SuspensionJam { get; init; } = new();

    /// <summary>A single blow above this tears a wheel off.</summary>
    public RatingLine WheelDetach { get; init; } = new();

    /// <summary>Damage past which a tyre goes flat.</summary>
    public RatingLine TyreBurst { get; init; } = new();
}

/// <summary>
/// How a car's four ratings (what the garage shows as bars) become its physics: the data file "carphysics".
/// Every car of the car list is built through the same lines, so a rating means the same on every car.
/// </summary>
public sealed record CarTuning
{
    public HandlingTuning Handling { get; init; } = new();

    public AccelerationTuning Acceleration { get; init; } = new();

    public SpeedTuning Speed { get; init; } = new();

    public StrengthTuning Strength { get; init; } = new();
}

/// <summary>Reads and checks the data file "carphysics".</summary>
public static class CarTuningFile
{
    public const string FileName = "carphysics.json";

    // a misspelt field would leave its figure at 0 without a word: every field must be one the game knows
    private static readonly JsonSerializerOptions Json = new(DataFileException.Json)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The tuning; a missing or broken file is a <see cref="DataFileException"/>.</summary>
    public static CarTuning Load() => Parse(DataFileException.ReadText("carphysics", FileName));

    /// <summary>Reads the tuning; the first fault names the section and the field.</summary>
    public static CarTuning Parse(string text, string file = FileName)
    {
        CarTuning? t;
        try
        {
            t = JsonSerializer.Deserialize<CarTuning>(text, Json);
        }
        catch (JsonException e)
        {
            throw DataFileException.FromJson(file, e);
        }
        if (t == null)
        {
            throw new DataFileException(file, "", "", "the file holds no tuning");
        }
        var handling = new EntryCheck(file, "handling");
        handling.Present(t.Handling, "handling");
        // every line is checked at both ends of the rating, so no car of any rating gets a silly figure
        Line(handling, t.Handling.LockAngle, 5f, 60f, "lockAngle");
        Line(handling, t.Handling.HighSpeedLockAngle, 1f, 45f, "highSpeedLockAngle");
        Line(handling, t.Handling.SteerRate, 0.5f, 20f, "steerRate");
        Line(handling, t.Handling.SideGrip, 0.3f, 3f, "sideGrip");

        var accel = new EntryCheck(file, "acceleration");
        accel.Present(t.Acceleration, "acceleration");
        Line(accel, t.Acceleration.LaunchTime, 0.5f, 30f, "launchTime");
        if (t.Acceleration.LaunchTime.PerPoint > 0f)
        {
            throw accel.Fail("launchTime", "a better acceleration rating must not take longer to 20 m/s (perPoint above 0)");
        }
        Line(accel, t.Acceleration.ForwardGrip, 0.3f, 3f, "forwardGrip");
        accel.Range(t.Acceleration.LaunchGripMargin, 1f, 3f, "launchGripMargin");

        var speed = new EntryCheck(file, "speed");
        speed.Present(t.Speed, "speed");
        speed.Range(t.Speed.AirDrag, 0f, 20f, "airDrag");
        speed.Range(t.Speed.TopSpeedShare, 0.5f, 1f, "topSpeedShare");
        speed.Range(t.Speed.LeastAirDrag, 0f, t.Speed.AirDrag, "leastAirDrag");

        var strength = new EntryCheck(file, "strength");
        strength.Present(t.Strength, "strength");
        // 1 or more would make a car that no hit can hurt
        Line(strength, t.Strength.Intake, 0.001f, 0.99f, "intake");
        if (t.Strength.Intake.PerPoint < 0f)
        {
            throw strength.Fail("intake", "a stronger car must not take more from a hit (perPoint below 0)");
        }
        Line(strength, t.Strength.PartHold, 0.1f, 20f, "partHold");
        Line(strength, t.Strength.GlassHold, 0.1f, 20f, "glassHold");
        Line(strength, t.Strength.SuspensionJam, 1f, 1000f, "suspensionJam");
        Line(strength, t.Strength.WheelDetach, 1f, 1000f, "wheelDetach");
        Line(strength, t.Strength.TyreBurst, 1f, 1000f, "tyreBurst");
        return t;
    }

    private static void Line(EntryCheck check, RatingLine? line, float min, float max, string field)
    {
        check.Present(line, field);
        check.Range(line!.At(0f), min, max, field + " at a rating of 0");
        check.Range(line.At(10f), min, max, field + " at a rating of 10");
    }
}
