/*
 * Tests the registered cars and arenas as the game itself builds them, then how rivals choose
 * targets in a running match. The first class registers the content on a fresh engine for each
 * test, because xUnit creates a new instance per test, and then spawns cars from their templates
 * or loads arenas and casts rays through the physics world. The second class uses a MatchFixture
 * instead, takes the player out through the round manager and looks at what the remaining rivals
 * follow.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Game.Props;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>The garage's cars as the derby gets them, and the arenas' bounds.</summary>
public sealed class DerbyIntegrationTests : IDisposable
{
    private readonly Engine _engine;

    public DerbyIntegrationTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        // The engine is made current before the content is registered. Every test in this class
        // relies on the templates, cars and arenas set up here.
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Every_car_is_wired_once_with_health_by_mass_and_strength_by_its_data()
    {
        var cars = ContentRegistry.Cars;
        // Without this check an empty car list would skip the loop and prove nothing.
        Assert.NotEmpty(cars);
        foreach (var spec in cars)
        {
            var car = Resources.Instantiate(spec.TemplateName, Vector3.Zero, Quaternion.Identity);
            // Assert.Single fails on none as well as on two, so it catches a car that was never
            // wired and one that was wired twice.
            Assert.Single(car.GetComponents<VehicleHealth>());
            Assert.Single(car.GetComponents<VehicleDamage>());
            Assert.Single(car.GetComponents<CarDestroy>());
            var health = car.GetComponent<VehicleHealth>()!;
            // No frame has run yet, so health and strength must already be right when the template
            // is instantiated.
            Assert.Equal(DamageWiring.HealthFor(spec).Sum, health.vehicle_Health.Sum, 4);
            Assert.Equal(CarParts.Describe(car).Strength, car.GetComponent<VehicleDamage>()!.strength, 4);
            SceneObject.Destroy(car);
        }
        // heavier and stronger cars last longer: more health and a smaller charge per hit
        var light = cars.MinBy(c => c.Mass)!;
        var heavy = cars.MaxBy(c => c.Mass)!;
        // Compares only the lightest and heaviest cars: the heaviest needs more than one and a
        // half times the health, and more strength too.
        Assert.True(DamageWiring.HealthFor(heavy).Sum > DamageWiring.HealthFor(light).Sum * 1.5f);
        Assert.True(heavy.Strength > light.Strength);
        var reference = new CarSpec { Mass = DamageWiring.ReferenceMass };
        // A car of exactly the reference mass gets the starting health unscaled, which anchors the
        // scale for all other masses.
        Assert.Equal(DamageWiring.StartingHealth.Sum, DamageWiring.HealthFor(reference).Sum, 4);
    }

    [Fact]
    public void A_garage_cars_wheel_probes_are_on_only_while_its_wreck_blast_knocks_the_wheels_off()
    {
        var spec = ContentRegistry.Cars[0];
        var car = Resources.Instantiate(spec.TemplateName, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        _engine.Frame(1f / 60f);
        // Inactive objects are included and the probes picked by name, so a probe that is switched
        // off is still found and the car's other spheres are left out.
        var probes = car.GetComponentsInChildren<SphereCollider>(includeInactive: true).Where(c => c.SceneObject.Name == CarParts.WheelProbe).ToList();
        var wheels = car.GetComponentsInChildren<Wheel>(includeInactive: true);
        // One probe per wheel. It also keeps the Assert.All checks below from passing on an empty
        // probe list for a car with wheels.
        Assert.Equal(wheels.Count, probes.Count);
        Assert.All(probes, p => Assert.False(p.Enabled));

        var wreck = Resources.Instantiate(VehicleHealth.WreckTemplate, car.Transform);
        // The wreck is a child of the car, and is set on the car's position before the next frame
        // so that the blast starts there.
        wreck.Transform.Position = car.Transform.Position;
        _engine.Frame(1f / 60f);
        Assert.All(probes, p => Assert.True(p.Enabled));
        // Sixty more frames make one second, time enough for the blast to reach the wheels and
        // end.
        for (int i = 0; i < 60; i++)
        {
            _engine.Frame(1f / 60f);
        }
        // A wheel counts as knocked off once its detaching is requested, even if it has not been
        // carried out yet.
        Assert.All(wheels, w => Assert.True(w.detachRequest || w.detached, $"{w.SceneObject.Name} was not knocked off"));
        // the blast is over: neither its sphere nor the probes are left for the physics to test
        Assert.All(probes, p => Assert.False(p.Enabled));
        Assert.False(wreck.GetComponent<SphereCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void No_car_can_fly_out_over_the_walls(int scene)
    {
        Assert.True(Scenes.Load(scene));
        _engine.Frame(1f / 60f);
        var world = PhysicsWorld.Current!;
        var arena = ContentRegistry.Arenas.First(a => a.BuildIndex == scene);
        // a car launched off a ramp rises a few metres over the rim at most
        float y = arena.WallHeight + 5f + (scene == 4 ? 3f : 0f);
        // Casts 32 level rays from the middle, one every 11.25 degrees, so a gap narrower than
        // that spacing could lie between two of them.
        for (int i = 0; i < 32; i++)
        {
            float a = i / 32f * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            Assert.True(world.Raycast(new Vector3(0f, y, 0f), dir, 200f, out var hit),
                $"At {a * MathX.Rad2Deg:F0} degrees nothing stops a car {y:F1} m up from leaving the arena.");
            // The first thing struck must be the arena itself. A prop in the way would stop the
            // ray without proving that the wall reaches this high.
            Assert.Equal(ArenaBuilder.ArenaName, hit.Collider.SceneObject.Name);
        }
    }

    [Fact]
    public void The_football_ground_has_floor_under_the_goal_mouths()
    {
        Assert.True(Scenes.Load("FootBall Ground"));
        _engine.Frame(1f / 60f);
        var world = PhysicsWorld.Current!;
        float halfZ = ContentRegistry.Arenas.First(a => a.Name == "FootBall Ground").Radius;
        // The radius serves as half the pitch length, so these points lie 1, 3 and 5.5 m beyond
        // one end and 3 m beyond the other.
        foreach (float z in new[] { halfZ + 1f, halfZ + 3f, halfZ + 5.5f, -halfZ - 3f })
        {
            // The ray starts 5 m up and is 10 m long, so it would also find a floor that is too
            // low. The range check then demands one within 5 cm of height 0.
            Assert.True(world.Raycast(new Vector3(3f, 5f, z), -Vector3.UnitY, 10f, out var hit), $"There is no floor at z = {z}.");
            Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        }
    }
}

public class DerbyTargetingTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Once_the_player_is_down_no_rival_chases_its_wreck(int aiCars)
    {
        using var m = new MatchFixture(aiCars);
        m.RunToFight();
        m.Frames(aiCars + 2);
        // the wreck keeps its health component until it is stripped; only the round manager knows it is out
        m.Manager.VehicleDown(m.Player);
        // Shows that the wreck would still pass for a target if rivals looked only for a health
        // component.
        Assert.NotNull(m.Player.GetComponent<VehicleHealth>());
        m.Frames(aiCars + 2);
        Assert.All(m.Start.remainingVehicles, f => Assert.NotSame(m.Player.Transform, f.target));
        // With a single rival nobody is left to chase, so its target may be null. With more, each
        // must have a target and it must be another AI car, as a null one fails the tag check.
        if (aiCars > 1)
        {
            Assert.All(m.Start.remainingVehicles, f => Assert.Equal("AiCar", f.target?.SceneObject.Tag));
        }
    }
}
