/*
 * Checks what becomes of a damaged car: repair, flipping and respawning, the wreck's growing
 * blast, the stripping of a dead car, and the colours of the two health displays. Nearly all tests
 * build a DamageRig, change its car, step frames by hand and read the state back. The rig's
 * constructor already runs one frame, so whatever a component needs at its start goes in through
 * the `before` callback. Time passes only through Frame and RunUntilIdle, so waits are counted in
 * frames of DamageRig.Dt.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

public class DamageRepairWreckTests
{
    [Fact]
    public void Repair_restores_every_vertex_and_leaves_health_alone()
    {
        using var rig = new DamageRig();
        // ToArray takes a copy, so a dent written into the arrays later cannot change the baseline
        // too.
        var start = rig.Damage.meshVertices[0].initialVerts.ToArray();
        rig.Damage.TakeCollision(new Vector3(0f, 0f, -25f), new[] { rig.LocalContact(new Vector3(0.2f, 0.3f, 2f)) }, "Rival");
        rig.RunUntilIdle();
        // Proves there is a dent to undo; without it the equalities after Repair would also hold
        // for a hit that bent nothing.
        Assert.NotEqual(start, rig.Damage.tempMeshes[0].Vertices);
        var health = rig.Health.vehicle_Health;
        // Health and hit points are read after the blow and before the repair, so the checks below
        // see only what Repair itself changes.
        int hits = Prefs.GetInt(VehicleHealth.HitPointsKey);

        rig.Damage.Repair();
        Assert.Equal(start, rig.Damage.meshVertices[0].verts);
        Assert.Equal(start, rig.Damage.tempMeshes[0].Vertices);
        Assert.Equal(health, rig.Health.vehicle_Health);
        Assert.Equal(hits, Prefs.GetInt(VehicleHealth.HitPointsKey));
    }

    [Fact]
    public void A_flip_sets_a_car_on_its_side_upright_with_its_heading_a_unit_higher_and_at_rest()
    {
        using var rig = new DamageRig(before: r => r.Car.AddComponent<VehicleDebug>());
        var body = rig.Car.AddComponent<RigidBody>();
        // A kinematic body is not pulled down by gravity, so the height read three frames later
        // comes from the flip alone.
        body.IsKinematic = true;
        // Yaw 90 with roll 90 lays the car on its side while it still heads along 90 degrees. From
        // a height of 0.5 the flip must end at 0.5 + 1 = 1.5.
        rig.Car.Transform.SetPositionAndRotation(new Vector3(2f, 0.5f, 3f), MathX.Euler(0f, 90f, 90f));
        body.Velocity = new Vector3(3f, 0f, 0f);
        rig.Car.GetComponent<VehicleDebug>()!.FlipVehicle();
        rig.Frame(3);
        var t = rig.Car.Transform;
        Assert.Equal(90f, VehicleDebug.Heading(t.Rotation), 3);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.9999f, $"up is {t.Up}");
        Assert.Equal(1.5f, t.Position.Y, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Theory]
    [InlineData(-10f, false)]
    [InlineData(-10.01f, true)]
    public void Only_a_car_strictly_below_the_fall_limit_goes_back_to_its_spawn(float height, bool reset)
    {
        // The spawn values have to be in place before the rig's first frame, hence the callback.
        using var rig = new DamageRig(before: r =>
        {
            var d = r.Car.AddComponent<VehicleDebug>();
            d.spawnPos = new Vector3(5f, 1f, 5f);
            // The spawn rotation is a forward direction, not a set of angles: facing +X must come
            // out as a heading of 90 degrees.
            d.spawnRot = Vector3.UnitX;
        });
        rig.Car.Transform.Position = new Vector3(0f, height, 0f);
        rig.Frame();
        Assert.Equal(reset, rig.Car.Transform.Position == new Vector3(5f, 1f, 5f));
        if (reset)
        {
            // The position is checked one frame after the fall, the heading only after three more.
            rig.Frame(3);
            Assert.Equal(90f, VehicleDebug.Heading(rig.Car.Transform.Rotation), 3);
        }
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.6f, false)]
    public void The_wreck_sphere_grows_past_1_5_and_stops(float start, bool grows)
    {
        using var rig = new DamageRig();
        var o = new SceneObject("Blast", rig.Car.Transform);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = start;
        // The sphere and its radius are set up first, so the blast finds its collider on the same
        // object.
        var blast = o.AddComponent<DestroyVehicle>();
        blast.speed = 3f;
        // 120 frames are 2 seconds. At 3 units a second a radius of 0.5 passes 1.5 after about 20
        // frames, which leaves ample time to show that it stops.
        rig.Frame(120);
        if (grows)
        {
            // Growth ends on the first frame past 1.5, so the overshoot is at most one step: 3 /
            // 60 = 0.05, plus a little for rounding.
            Assert.InRange(sphere.Radius, 1.5f, 1.5f + 3f * DamageRig.Dt + 1e-4f);
        }
        else
        {
            Assert.Equal(start, sphere.Radius);
        }
        // grown, the blast is over
        Assert.False(sphere.Enabled);
    }

    [Fact]
    public void The_blast_asks_this_cars_parts_and_wheels_to_come_off_and_no_one_elses()
    {
        using var rig = new DamageRig();
        var blast = new SceneObject("Blast", rig.Car.Transform).AddComponent<DestroyVehicle>();
        // The probe collider sits on a child of the part, so the blast has to search up the
        // hierarchy to find what to detach.
        Collider Probe(SceneObject under) => new SceneObject("Probe", under.Transform).AddComponent<BoxCollider>();
        var door = new SceneObject("Door", rig.Car.Transform);
        var part = door.AddComponent<DetachablePart>();
        // This object is a part and a wheel at once, to settle which of the two gets the request.
        var both = new SceneObject("Both", rig.Car.Transform);
        var bothPart = both.AddComponent<DetachablePart>();
        var bothWheel = both.AddComponent<Wheel>();
        var hub = new SceneObject("Hub", rig.Car.Transform);
        var wheel = hub.AddComponent<Wheel>();
        // It has no parent, so its root differs from the blast's car and its door must be left
        // alone.
        var stranger = new SceneObject("Other car");
        var theirs = new SceneObject("Door", stranger.Transform).AddComponent<DetachablePart>();
        var doorProbe = Probe(door);
        var bothProbe = Probe(both);
        var hubProbe = Probe(hub);
        var theirProbe = Probe(theirs.SceneObject);

        // The trigger handler is called directly, so no overlap in the physics world is needed.
        foreach (var c in new[] { doorProbe, bothProbe, hubProbe, theirProbe })
        {
            blast.OnTriggerEnter(c);
        }
        Assert.True(part.detachRequest);
        Assert.True(bothPart.detachRequest);
        // The part wins over the wheel on the same object; the hub below shows that a wheel
        // without a part is asked itself.
        Assert.False(bothWheel.detachRequest);
        Assert.True(wheel.detachRequest);
        Assert.False(theirs.detachRequest);
    }

    [Fact]
    public void Ten_seconds_after_going_down_the_wreck_keeps_only_its_body_and_the_spared_objects()
    {
        VehicleDamage? driveForceKept = null;
        AiFollower? follower = null;
        // Only one of the five health values is above zero, so the single contact on the car's -x
        // side below is enough to bring it down.
        using var rig = new DamageRig(health: new Vehicle_Health(0f, 0f, 1f, 0f, 0f), before: r =>
        {
            var body = r.Car.AddComponent<RigidBody>();
            body.IsKinematic = true;
            follower = r.Car.AddComponent<AiFollower>();
            var s = new SceneObject("Suspension", r.Car.Transform).AddComponent<Suspension>();
            new SceneObject("Wheel", s.Transform).AddComponent<Wheel>();
            // The same component on the car's root is destroyed, so it is the object it sits on
            // that spares this one, not its type.
            driveForceKept = new SceneObject("DriveForce", r.Car.Transform).AddComponent<VehicleDamage>();
        });
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(-0.5f, 0.3f, 0f)), 1f);
        // About 594 frames, just short of ten seconds; the 12 frames after that carry the clock to
        // about 10.1.
        rig.Frame((int)(9.9f / DamageRig.Dt));
        Assert.False(rig.Damage.IsDestroyed);

        rig.Frame(12);
        Assert.True(rig.Damage.IsDestroyed);
        Assert.True(rig.Health.IsDestroyed);
        Assert.True(rig.Strip.IsDestroyed);
        Assert.True(follower!.IsDestroyed);
        // Passing true also searches inactive objects, so a wheel that was merely switched off
        // would fail here.
        Assert.Empty(rig.Car.GetComponentsInChildren<Suspension>(true));
        Assert.Empty(rig.Car.GetComponentsInChildren<Wheel>(true));
        Assert.False(driveForceKept!.IsDestroyed);
        Assert.False(rig.Car.GetComponent<RigidBody>()!.IsDestroyed);
        Assert.False(rig.CarCollider.IsDestroyed);
        Assert.False(rig.BodyRenderer.IsDestroyed);
        Assert.Equal(1, Summary.Current.Get("stripped"));
    }

    /// <summary>
    /// Green and blue are 1 minus the loss, held between 0 and 1: a loss of 0.5 gives (1, 0.5,
    /// 0.5), -0.3 stays white and 1.7 stops at red. Index 3 is left out because the test empties
    /// that slot.
    /// </summary>
    public static TheoryData<int, float, Color> SideColours => new()
    {
        { 2, 0.5f, new Color(1f, 0.5f, 0.5f) },
        { 0, -0.3f, Color.White },
        { 4, 1.7f, Color.Red },
        { 1, 0f, Color.White },
    };

    [Theory]
    [MemberData(nameof(SideColours))]
    public void The_side_display_goes_from_white_to_red(int index, float lost, Color expected)
    {
        using var rig = new DamageRig(before: r =>
        {
            r.Display.vehicleParts = Enumerable.Range(0, 5).Select(i => new SceneObject("Seg" + i, r.Display.Transform).AddComponent<Dentwork.UI.Image>()).ToArray<Dentwork.UI.Image?>();
            // An empty slot stands for a segment without a picture; the call for index 3 below
            // must pass over it without throwing.
            r.Display.vehicleParts[3] = null;
        });
        rig.Display.ShowHealth(index, lost);
        rig.Display.ShowHealth(3, 1f);
        Assert.Equal(expected, rig.Display.vehicleParts[index]!.Color);
        // The other segments must keep their white, which catches an index that paints a
        // neighbour.
        Assert.All(rig.Display.vehicleParts.Where((p, i) => i != index && p != null), p => Assert.Equal(Color.White, p!.Color));
    }

    /// <summary>
    /// Red equals the loss and green the rest, until nothing is left: 0.99 is still almost pure
    /// red, while 1 and beyond jump to black.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.99f, 0.99f, 0.01f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 0f)]
    public void The_ai_bar_goes_from_green_to_red_and_black_when_nothing_is_left(float lost, float r, float g, float b)
    {
        var c = ShowAiHealth.BarColor(lost);
        // Green is rounded because 1 - 0.99f is not exactly 0.01f, and the tuples are compared
        // without tolerance.
        Assert.Equal((r, g, b, 1f), (c.R, MathF.Round(c.G, 5), c.B, c.A));
    }
}
