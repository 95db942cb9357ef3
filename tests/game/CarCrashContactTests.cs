/*
 * Crashes whole cars on a flat floor and checks that damage, health and hit points register it on
 * the right car. Each test spawns two cars, runs a second so they settle on their wheels, sets
 * velocities directly and runs on through the impact. Spawn adds an ImpactLog to each car, and
 * AssertCharged later compares its reading with the speed the cars were given. The cars run on the
 * engine made current in the constructor, which also registers the templates that Spawn asks for
 * by name.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>Whole cars driven into each other on a flat floor: the hit has to reach both cars' damage.</summary>
public sealed class CarCrashContactTests : IDisposable
{
    private readonly Engine _engine;

    public CarCrashContactTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
        var world = new SceneObject("World").Transform;
        // The block is one metre thick with its centre half a metre down, so its top lies at
        // height 0 and cars spawned at 0.3 drop a little before they rest.
        ArenaBuilder.Block(world, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(90f, 1f, 90f), new Color(0.5f, 0.5f, 0.5f));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Keeps the heaviest closing speed any of the car's collision entries reported.</summary>
    private sealed class ImpactLog : Component, ICollisionEnter
    {
        public float Fastest;

        public void OnCollisionEnter(Collision collision)
        {
            // Skips contacts within the car itself and with anything that is not a vehicle, such
            // as the floor, so settling does not count as an impact.
            if (collision.Root != SceneObject && collision.Root.GetComponent<VehicleRoot>() != null)
            {
                // A crash can report several entries, the later ones slower, so the largest is
                // kept. Length drops the direction, which lets both cars be held to the same
                // figure.
                Fastest = MathF.Max(Fastest, collision.RelativeVelocity.Length());
            }
        }
    }

    /// <summary>
    /// Builds a car that only the test moves: its input readers are switched off, inactive ones
    /// included, so they cannot steer or brake it. The body may not sleep, so a parked car is still
    /// simulated when it is struck.
    /// </summary>
    private VehicleRoot Spawn(string template, Vector3 at, float yaw)
    {
        var car = Resources.Instantiate(template, at, MathX.Euler(0f, yaw, 0f));
        foreach (var r in car.GetComponentsInChildren<AxisInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        foreach (var r in car.GetComponentsInChildren<MobileInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        car.AddComponent<ImpactLog>();
        var root = car.GetComponent<VehicleRoot>()!;
        root.rb!.CanSleep = false;
        return root;
    }

    private void Run(float seconds)
    {
        // The cast drops any part frame: 1.5 seconds gives 90 frames.
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            _engine.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Checks the chain in order, so the message tells a crash that never reached the damage from
    /// one that cost no health. The speed may be a quarter off either way: 16 m/s accepts 12 to 20.
    /// </summary>
    private static void AssertCharged(VehicleRoot car, float speed)
    {
        var name = car.SceneObject.Name;
        Assert.True(car.GetComponent<VehicleDamage>()!.CollisionsHandled > 0, $"The crash never reached the damage of '{name}'.");
        Assert.True(car.GetComponent<VehicleHealth>()!.ChargeCount > 0, $"The crash cost '{name}' no health.");
        // the speed the cars met at, not what was left of it once the step had pushed them apart
        Assert.InRange(car.GetComponent<ImpactLog>()!.Fastest, speed * 0.75f, speed * 1.25f);
    }

    // these noses, offsets and gaps are ones where the hit is solved and its contacts dropped within the
    // step the cars meet, so the pair is first seen touching when both already move together
    [Theory]
    [InlineData("Sparrow GT", "Pip", 0f, 1.13f)]
    [InlineData("Sparrow GT", "Pip", -1.2f, 1.13f)]
    [InlineData("Sparrow GT", "Bruiser V8", 0f, 1f)]
    [InlineData("Sparrow GT", "Bruiser V8", 1.1f, 1f)]
    [InlineData("Sparrow GT", "Interceptor", 0f, 1f)]
    [InlineData("Bruiser V8", "Sparrow GT", -1.2f, 1f)]
    [InlineData("Bruiser V8", "Bruiser V8", 0f, 1f)]
    [InlineData("Interceptor", "Bruiser V8", 0f, 1.27f)]
    public void A_16_m_s_nose_into_a_parked_cars_door_charges_both_cars(string parkedName, string rammerName, float offset, float gap)
    {
        var parked = Spawn(parkedName, new Vector3(0f, 0.3f, 0f), 0f);
        // A yaw of 90 turns the nose along +X, towards the parked car's side; the offset shifts
        // the point of impact along its length.
        var rammer = Spawn(rammerName, new Vector3(-8f, 0.3f, offset), 90f);
        Run(1f);
        // the nose a little over a metre short of the door, rolling at 16 m/s
        var p = rammer.Transform.Position;
        // Moves only along the ground and keeps the settled height, so the car does not drop
        // again. A gap of 1.13 puts its centre at x = -4.43.
        rammer.Transform.Position = new Vector3(-3.3f - gap, p.Y, offset);
        // A frame of zero length lets the engine take in the new position without any time passing
        // before the speed is set.
        _engine.Frame(0f);
        // At 16 m/s the car covers about 0.27 m a frame, so a gap of one metre is closed in
        // roughly four frames.
        rammer.rb!.Velocity = new Vector3(16f, 0f, 0f);
        Run(1.5f);

        Assert.True(_engine.Service<VehicleCollisionCounter>().Count > 0, "The cars never touched.");
        AssertCharged(parked, 16f);
        AssertCharged(rammer, 16f);
    }

    [Theory]
    [InlineData("Sparrow GT", "Bruiser V8", 0f)]
    [InlineData("Pip", "Interceptor", 0.6f)]
    public void A_head_on_hit_at_10_m_s_each_charges_both_cars(string a, string b, float offset)
    {
        var north = Spawn(a, new Vector3(0f, 0.3f, -6f), 0f);
        var south = Spawn(b, new Vector3(offset, 0.3f, 6f), 180f);
        Run(1f);
        // The cars face each other, so two speeds of 10 m/s close at 20, the figure both are
        // checked against below.
        north.rb!.Velocity = new Vector3(0f, 0f, 10f);
        south.rb!.Velocity = new Vector3(0f, 0f, -10f);
        Run(1.5f);

        AssertCharged(north, 20f);
        AssertCharged(south, 20f);
    }

    [Fact]
    public void A_parked_car_struck_on_its_nose_is_paid_no_hit_and_the_car_that_drove_in_is()
    {
        var parked = Spawn("Sparrow GT", new Vector3(0f, 0.3f, 0f), 0f);
        var rammer = Spawn("Bruiser V8", new Vector3(0.3f, 0.3f, 10f), 180f);
        Run(1f);
        // Read after settling, so only what happens from here on can lower it.
        float frontBefore = parked.GetComponent<VehicleHealth>()!.vehicle_Health.frontSide;
        rammer.rb!.Velocity = new Vector3(0f, 0f, -12f);
        Run(1.5f);

        var struck = parked.GetComponent<VehicleHealth>()!;
        // Proves that the nose really was struck; otherwise zero hit points below could just mean
        // a miss.
        Assert.True(struck.vehicle_Health.frontSide < frontBefore, "The rammer should have hit the parked car's nose.");
        Assert.Equal(0, struck.hitsPoints);
        Assert.True(rammer.GetComponent<VehicleHealth>()!.hitsPoints >= 1, "The car that drove into the other's nose should count its front hit.");
    }
}
