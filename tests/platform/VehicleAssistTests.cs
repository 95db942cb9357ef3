using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Vehicles;
using Xunit;
using static Dentwork.Platform.Tests.Vehicles.VehicleTestCar;

namespace Dentwork.Platform.Tests.Vehicles;

public sealed class VehicleAssistTests
{
    /// <summary>
    /// A car parked across a banked floor (the bowl's side), the driving assist on: returns the largest angle
    /// (degrees) between the car's up and the floor's over a few seconds.
    /// </summary>
    private static float LeanOnBank(float bankDegrees)
    {
        using var engine = NewEngine();
        var bank = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bankDegrees * MathX.Deg2Rad);
        var floorUp = Vector3.Transform(Vector3.UnitY, bank);
        var floor = new SceneObject("Arena");
        floor.Transform.SetPositionAndRotation(-floorUp * 0.5f, bank);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var car = Car(floorUp * RideHeight, 0f, "Parked");
        car.Transform.Rotation = bank;
        car.rb!.CenterOfMass = new Vector3(0f, 0.55f, 0f);
        car.SceneObject.AddComponent<DrivingAssist>();
        var handbrake = car;
        float peak = 0f;
        Run(engine, 3f, () =>
        {
            handbrake.SetInputs(0f, 1f, 0f, 1f, false);
            float lean = MathF.Acos(MathX.Clamp(Vector3.Dot(car.Transform.Up, floorUp), -1f, 1f)) * MathX.Rad2Deg;
            peak = MathF.Max(peak, lean);
        });
        return peak;
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(20f)]
    public void On_a_banked_floor_the_assist_keeps_the_car_square_to_the_floor_not_to_the_world(float bank)
    {
        float lean = LeanOnBank(bank);
        // the springs give a little under the car's own weight across the slope; the assist must add nothing
        Assert.True(lean < 3f, $"On a {bank:0} degree bank the car leaned {lean:0.0} degrees off the floor.");
    }
}
