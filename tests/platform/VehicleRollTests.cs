/*
 * Simulates cars that are struck or laid over and checks whether they end up on their wheels. The
 * side-hit tests share one helper that lets two cars settle, launches one into the other and
 * reports the victim's peak tilt and final attitude, with its roll limits kept or switched off.
 * The last test drops an overturned player's car under the autopilot and times its recovery.
 * VehicleTestCar supplies the engine, floor, cars and frame loop.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Vehicles;
using Xunit;
using static Dentwork.Platform.Tests.Vehicles.VehicleTestCar;

namespace Dentwork.Platform.Tests.Vehicles;

public sealed class VehicleRollTests
{
    /// <summary>
    /// A parked car struck square on its right side by another coming at <paramref name="speed"/>; returns the
    /// largest lean the struck car reached (degrees) and where it ended up.
    /// </summary>
    private static (float PeakLean, float FinalUp) SideHit(float speed, bool holds)
    {
        using var engine = NewEngine();
        Floor();
        var victim = Car(new Vector3(0f, RideHeight, 0f), 0f, "Victim");
        // The striker faces -X, towards the victim. Half its length (2.1 m) and half the victim's
        // width (0.9 m) leave a 4 m gap, so even at 6 m/s contact comes after about 0.7 s, well
        // inside the 4 s watched.
        var striker = Car(new Vector3(7f, RideHeight + 0.35f, 0f), -90f, "Striker");
        // a real car's weight sits well up in the body: the test cars' low default would never roll
        victim.rb!.CenterOfMass = new Vector3(0f, 0.55f, 0f);
        if (!holds)
        {
            victim.antiRollBar = 0f;
            victim.rollDamping = 0f;
            victim.shoveLiftLimit = float.MaxValue;
            victim.shoveRollLimit = float.MaxValue;
            victim.gripHeightShare = 0f;
        }
        Run(engine, 0.5f);
        striker.rb!.Velocity = new Vector3(-speed, 0f, 0f);
        float peak = 0f;
        Run(engine, 4f, () =>
        {
            // Up.Y is the cosine of the tilt: 1 gives 0 degrees, 0 gives 90. Rounding can push it
            // just past 1, where Acos returns NaN and would spoil the peak, hence the clamp.
            float lean = MathF.Acos(MathX.Clamp(victim.Transform.Up.Y, -1f, 1f)) * MathX.Rad2Deg;
            peak = MathF.Max(peak, lean);
        });
        return (peak, victim.Transform.Up.Y);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(12f)]
    [InlineData(18f)]
    public void A_car_shoved_from_the_side_at_moderate_speed_stays_on_its_wheels(float speed)
    {
        var (peak, up) = SideHit(speed, holds: true);

        Assert.True(peak < 25f, $"Hit at {speed} m/s it should lean a little, not {peak:0} degrees.");
        Assert.True(up > 0.95f, $"It should end on its wheels (up {up:0.00}).");
    }

    [Fact]
    public void Without_its_anti_roll_help_the_same_shove_rolls_the_car_over()
    {
        var (peak, up) = SideHit(12f, holds: false);

        Assert.True(peak > 90f && up < 0.5f, $"Without the bars, damping and shove limits a 12 m/s side hit should roll it (peak {peak:0}, up {up:0.00}).");
    }

    [Fact]
    public void A_very_hard_side_hit_still_rolls_the_car()
    {
        var (peak, _) = SideHit(30f, holds: true);

        Assert.True(peak > 90f, $"A 30 m/s side hit is a real crash and should roll it; it leaned only {peak:0} degrees.");
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    public void The_autopilot_puts_the_players_car_back_on_its_wheels_after_a_few_seconds(float roll)
    {
        using var engine = NewEngine();
        // Must be on before the first frame, in which a follower on a car tagged "Car" otherwise
        // disables itself.
        DriveOptions.Current.Autopilot = true;
        Floor();
        var car = Car(new Vector3(0f, 1.2f, 0f), 0f, "Player");
        car.SceneObject.Tag = "Car";
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathX.Deg2Rad);
        var other = Car(new Vector3(0f, RideHeight, 30f), 0f, "Other");
        other.ignition = false;
        var ai = car.SceneObject.AddComponent<AiFollower>();
        ai.target = other.Transform;
        float uprightAt = -1f;
        float t = 0f;
        Run(engine, 8f, () =>
        {
            t += Step;
            // Skips the first half second of the drop and keeps the first match. If the car is not
            // righted, uprightAt stays -1 and fails the check below.
            if (uprightAt < 0f && t > 0.5f && car.Transform.Up.Y > 0.9f && car.groundedWheels >= 3)
            {
                uprightAt = t;
            }
        });

        Assert.True(ai.Enabled, "Under the autopilot the player's car keeps its driver.");
        Assert.True(uprightAt > 0f && uprightAt < 5f, $"Laid at {roll} degrees it should be righted within a few seconds (at {uprightAt:0.0} s).");
    }
}
