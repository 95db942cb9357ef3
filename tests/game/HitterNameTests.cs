using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Props;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>The damage report names what hit the player as a player would, never by the object that groups it.</summary>
public class HitterNameTests
{
    // a prop of each kind laid out under the scene's one prop root: every collider it has names the prop
    [Theory]
    [InlineData(nameof(HammerRotation), "hammer")]
    [InlineData(nameof(DelayedMoveBox), "crate stack")]
    [InlineData(nameof(BrickBreak), "brick wall")]
    [InlineData(nameof(Spinner), "spinner")]
    [InlineData(nameof(FanRotation), "fan")]
    [InlineData(nameof(WallsCollide), "sliding wall")]
    [InlineData(nameof(box_out), "launch pad")]
    [InlineData(nameof(SpingBox), "spring box")]
    [InlineData(nameof(BarrierOpeningScript), "barrier")]
    [InlineData(nameof(Ballz), "thrust ball")]
    [InlineData(nameof(SphereBall), "vanishing ball")]
    [InlineData(nameof(RandomLevel), "crate field")]
    public void A_prop_is_named_by_its_kind(string kind, string expected)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var root = new SceneObject(PropBuilder.RootName);
        var prop = PropBuilder.Build(new PropSpec { Kind = kind }, root.Transform)!;
        var colliders = prop.GetComponentsInChildren<Collider>(includeInactive: true);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Equal(expected, HitterNames.Of(c.SceneObject)));
    }

    // the rest of what can land a blow: cars, wrecks, loose parts, the arena, the dropper's balls, and an
    // object nobody named, which is called by its own name, not by its group's
    [Theory]
    [InlineData("rival", "Ada")]
    [InlineData("wreck", "Bo")]
    [InlineData("loose door", "Cy's door")]
    [InlineData("own bumper", "your bumper")]
    [InlineData("arena wall", "wall")]
    [InlineData("nothing", "wall")]
    [InlineData("dropped ball", "falling ball")]
    [InlineData("unnamed", "scrap pile")]
    public void Cars_parts_and_the_arena_are_named_as_a_player_would(string what, string expected)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        SceneObject? hit = what switch
        {
            "rival" => Child(Car("Ada", "AiCar", health: true), "Body_Collider"),
            // stripped ten seconds after its wreck: no health left on it, only its tag
            "wreck" => Child(Car("Bo", "AiCar", health: false), "Body_Collider"),
            "loose door" => Loose(Car("Cy", "AiCar", health: true), "Door_Left"),
            "own bumper" => Loose(Car("You", "Car", health: true), "Bumper_Front"),
            "arena wall" => ArenaBuilder.Block(new SceneObject("The Pit").Transform, Vector3.Zero, Quaternion.Identity, Vector3.One, Graphics.Color.White),
            "nothing" => null,
            "dropped ball" => PropBuilder.BuildBall(),
            _ => Child(new SceneObject("Scrap"), "ScrapPile"),
        };
        Assert.Equal(expected, HitterNames.Of(hit));
    }

    [Fact]
    public void A_hammer_blow_reaches_the_report_card_by_name()
    {
        using var rig = new DamageRig();
        var root = new SceneObject(PropBuilder.RootName);
        var hammer = PropBuilder.Build(new PropSpec { Kind = nameof(HammerRotation), At = [0f, 0f, 6f] }, root.Transform)!;
        var head = hammer.GetComponentsInChildren<Collider>().First(c => c.SceneObject.Name == "Hammer");
        rig.Health.ChassisDamage(rig.Contact(rig.Car.Transform.TransformPoint(new Vector3(0.4f, 0.3f, 1.9f)), other: head), 1f);
        var hit = Assert.Single(rig.Engine.Service<DamageReport>().Hits);
        Assert.Equal("hammer", hit.By);
        Assert.Contains("   hammer   front   ", DamageReport.Line(hit), StringComparison.Ordinal);
    }

    private static SceneObject Car(string name, string tag, bool health)
    {
        var car = new SceneObject(name) { Tag = tag };
        if (health)
        {
            car.AddComponent<VehicleHealth>();
        }
        return car;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<BoxCollider>();
        return o;
    }

    private static SceneObject Loose(SceneObject car, string part)
    {
        var o = Child(car, part);
        o.AddComponent<DetachablePart>().Detach(hangByJoint: false);
        return o;
    }
}
