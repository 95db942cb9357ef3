using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests;

/// <summary>Every template on a flat floor with the throttle down: how it pulls away and how it corners.</summary>
public sealed class CarHandlingTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly Engine _engine;
    private readonly ITestOutputHelper _out;

    public CarHandlingTests(ITestOutputHelper output)
    {
        _out = output;
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        // the cars exactly as the game builds them, whichever test class registered first
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    private static void Floor()
    {
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);
    }

    private VehicleRoot Place(string name)
    {
        Floor();
        var car = Resources.Instantiate(name, new Vector3(0f, 0.3f, -500f), Quaternion.Identity);
        // the chassis alone: a template counts as the player's car, whose set-up would switch on the
        // driving assist half a second in
        car.Tag = "AiCar";
        var vp = car.GetComponent<VehicleRoot>()!;
        for (int i = 0; i < 60; i++)
        {
            _engine.Frame(Step);
        }
        return vp;
    }

    /// <summary>Seconds from a standstill to 20 m/s at full throttle, or infinity within 15 s.</summary>
    private float TimeTo20(VehicleRoot vp)
    {
        for (int i = 0; i < 15 * 60; i++)
        {
            vp.SetInputs(1f, 0f, 0f, 0f, false);
            _engine.Frame(Step);
            if (vp.speed >= 20f)
            {
                return (i + 1) * Step;
            }
        }
        return float.PositiveInfinity;
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Each_car_reaches_20_metres_a_second_in_the_time_its_acceleration_rating_asks(string name)
    {
        var spec = ContentRegistry.Cars.Single(c => c.Name == name);
        float asked = ContentRegistry.Tuning.Acceleration.LaunchTime.At(spec.Acceleration);
        var vp = Place(name);
        float t = TimeTo20(vp);
        _out.WriteLine($"{name}: {t:0.00} s to 20 m/s, {asked:0.00} s asked");
        Assert.InRange(t, asked * 0.8f, asked * 1.2f);
        Assert.True(vp.Transform.Up.Y > 0.95f, $"{name} should pull away flat on its wheels.");
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Full_lock_at_speed_on_flat_ground_never_rolls_the_car(string name)
    {
        var vp = Place(name);
        for (int i = 0; i < 6 * 60 && vp.speed < 24f; i++)
        {
            vp.SetInputs(1f, 0f, 0f, 0f, false);
            _engine.Frame(Step);
        }
        float entry = vp.speed;
        float lowest = 1f;
        foreach (float steer in new[] { 1f, -1f, 1f })
        {
            for (int i = 0; i < 90; i++)
            {
                vp.SetInputs(1f, 0f, steer, 0f, false);
                _engine.Frame(Step);
                lowest = MathF.Min(lowest, vp.Transform.Up.Y);
            }
        }
        _out.WriteLine($"{name}: into the turns at {entry:0.0} m/s, flattest {lowest:0.00}");
        Assert.True(lowest > 0.7f, $"{name} leaned to {lowest:0.00} turning at {entry:0.0} m/s; it should stay on its wheels.");
    }

    // light and quick off the line down to the heavy ones
    public static TheoryData<string> CarNames() => new()
    {
        "Sparrow GT", "Pip", "Bruiser V8", "Interceptor", "Mule 4x4", "Parcel Van", "Hauler", "Shuttle",
    };
}
