/*
 * Checks that PanelWear turns a side's lost health into darker, duller paint on that side's
 * panels, and into smoke from the bonnet when the front is nearly gone. The nested Rig builds a
 * car of named panels and runs two frames at full health; tests then overwrite the health value,
 * step one frame and read the materials.
 */
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;

namespace Dentwork.Game.Tests;

/// <summary>The worn look of a car's sides: panels darken with their side's loss, the bonnet smokes when the front is nearly gone.</summary>
public class DamageWearTests
{
    private const float Step = 1f / 60f;

    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
        public readonly VehicleHealth Health;
        public readonly PanelWear Wear;
        public readonly Dictionary<string, Material> Panels = new();

        public Rig()
        {
            var car = new SceneObject("Car");
            // The object names tie a panel to its side. Body and Mirror_Left are here as panels
            // that must not change, the mirror although its name ends in Left.
            foreach (var name in new[] { "Hood", "Bumper_Front", "Trunk", "Door_Right", "Door_Left", "Body", "Mirror_Left" })
            {
                var r = new SceneObject(name, car.Transform).AddComponent<MeshRenderer>();
                // Each panel gets a material of its own; with a shared one, wear on one door would
                // show on the whole car.
                r.Material = new Material(Color.White, name) { Shininess = 0.6f };
                Panels[name] = r.Material;
            }
            Health = car.AddComponent<VehicleHealth>();
            // Full health is 40 a side, the base for the fractions in the tests: 30 left means a
            // quarter lost.
            Health.vehicle_Health = new Vehicle_Health(40f, 40f, 40f, 40f, 40f);
            Wear = car.AddComponent<PanelWear>();
            Wear.bonnetSmoke = new SceneObject("Smoke", car.Transform).AddComponent<ParticleEffect>();
            Frames(2);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Engine.Frame(Step);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_side_that_loses_health_darkens_and_dulls_only_its_own_panels_and_a_repair_gives_the_paint_back()
    {
        using var rig = new Rig();
        rig.Health.vehicle_Health = rig.Health.vehicle_Health with { leftSide = 30f };
        rig.Frames(1);
        var door = rig.Panels["Door_Left"];
        // a quarter gone already looks half worn
        Assert.Equal(1f - PanelWear.MaxDarkening * 0.5f, door.Color.R, 3);
        Assert.True(door.Color.B < door.Color.R, "Worn paint should lean towards dirt, not plain grey.");
        Assert.True(door.Shininess < 0.6f * 0.7f, $"A scraped door keeps its shine ({door.Shininess:0.00}).");
        // Mirror_Left is checked along with the other sides: the word Left in a name does not make
        // it a door.
        foreach (var other in new[] { "Door_Right", "Hood", "Trunk", "Body", "Mirror_Left" })
        {
            Assert.Equal(1f, rig.Panels[other].Color.R);
        }
        // Setting the health back to its total is all the repair there is here; colour and shine
        // must follow from it within a frame.
        rig.Health.vehicle_Health = rig.Health.vehicleHealthTotal;
        rig.Frames(1);
        Assert.Equal(1f, door.Color.R);
        Assert.Equal(0.6f, door.Shininess, 4);
    }

    /// <summary>
    /// Of 40 points, 12 are 30% and give no smoke, while 9 are 22.5% and do. At -5 the front is
    /// overdrawn, and the bonnet must still get no darker than MaxDarkening allows.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(9f, true)]
    [InlineData(-5f, true)]
    public void The_bonnet_smokes_once_the_front_is_nearly_gone(float front, bool smokes)
    {
        using var rig = new Rig();
        rig.Health.vehicle_Health = rig.Health.vehicle_Health with { frontSide = front };
        rig.Frames(1);
        Assert.Equal(smokes, rig.Wear.bonnetSmoke!.IsPlaying);
        Assert.InRange(rig.Panels["Hood"].Color.R, 1f - PanelWear.MaxDarkening, 1f);
    }
}
