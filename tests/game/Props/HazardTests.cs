/*
 * Runs moving hazards on simulated time and compares where they end up, or what they push, with
 * figures worked out by hand. HazardTests gives each test a PropRig, sets up a prop through its
 * public fields, steps the rig by seconds or frames, and reads a transform, a velocity or the
 * destroyed flag. HazardYardTourTests instead loads the whole yard scene through a MenuRig and
 * waits for its director to bring the car to the last station.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Props;
using Dentwork.Physics;

namespace Dentwork.Game.Tests.Props;

public class HazardTests
{
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // signed angle of the turn about the axis (twist), in degrees
        var v = new Vector3(q.X, q.Y, q.Z);
        // The projected vector part and W are the sine and cosine of half the angle: 90 degrees
        // about Y has both at 0.707, so atan2 gives 45 and doubling gives 90. The axis must be of
        // unit length, and a turn the other way comes out negative.
        float proj = Vector3.Dot(v, axis);
        return 2f * MathF.Atan2(proj, q.W) * MathX.Rad2Deg;
    }

    [Theory]
    // kind, speed, axis, degrees after 0.5 s
    [InlineData("spinner", 2f, "y", 90f)]
    [InlineData("hammer", 60f, "x", 30f)]
    [InlineData("fan", 60f, "z", -30f)]
    public void Rotors_turn_at_their_rate_about_their_axis(string kind, float speed, string axis, float degrees)
    {
        using var rig = new PropRig(floor: false);
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "spinner":
                var s = o.AddComponent<Spinner>();
                s.speed = speed;
                // The spinner's rate is this vector times speed: 90 x 2 for half a second makes 90
                // degrees. The hammer and the fan take speed itself as degrees a second, the fan
                // in the negative sense about z.
                s.rotation_ = new Vector3(0f, 90f, 0f);
                break;
            case "hammer":
                o.AddComponent<HammerRotation>().speed = speed;
                break;
            default:
                o.AddComponent<FanRotation>().speed = speed;
                break;
        }
        rig.Seconds(0.5f);
        var a = axis switch { "x" => Vector3.UnitX, "y" => Vector3.UnitY, _ => Vector3.UnitZ };
        Assert.Equal(degrees, AngleAbout(o.Transform.LocalRotation, a), 1);
    }

    [Fact]
    public void A_spinning_body_pushes_a_car_it_sweeps()
    {
        using var rig = new PropRig();
        var arm = new SceneObject("Spinner");
        arm.Transform.Position = new Vector3(0f, 0.6f, 0f);
        arm.AddComponent<RigidBody>().IsKinematic = true;
        // Half the length reaches 5 units from the pivot and the car sits about 4.4 away, off to
        // one side, so the arm has to sweep to meet it.
        arm.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 0.6f);
        var s = arm.AddComponent<Spinner>();
        s.rotation_ = new Vector3(0f, 120f, 0f);
        var car = PropRig.Car(new Vector3(3.5f, 0.55f, 2.6f), mass: 300f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var start = car.Transform.Position;
        rig.Seconds(1f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 0.5f, "The sweeping arm should shove the car.");
    }

    [Fact]
    public void A_sliding_wall_rests_moves_four_units_rests_and_comes_back()
    {
        using var rig = new PropRig(floor: false);
        var o = new SceneObject("Wall");
        var w = o.AddComponent<WallsCollide>();
        // The limits are times, not places: the wall rests until 1 s, then moves at 2 units a
        // second until 3 s, which makes the 4 units read below.
        w.minlimit = 1f;
        w.maxlimit = 3f;
        w.speed = 2f;
        rig.Seconds(1f);
        Assert.Equal(0f, o.Transform.Position.Z, 1);
        rig.Seconds(2f);
        Assert.Equal(4f, o.Transform.Position.Z, 1);
        rig.Seconds(1f);
        Assert.Equal(4f, o.Transform.Position.Z, 1);
        Assert.False(w.Forward);
        Assert.True(rig.Until(() => w.Forward, 3f), "The wall should turn round again.");
        Assert.Equal(0f, o.Transform.Position.Z, 0.041);
    }

    [Fact]
    public void A_thrust_ball_is_pushed_along_its_own_up()
    {
        using var rig = new PropRig(floor: false);
        rig.World.Gravity = Vector3.Zero;
        var o = new SceneObject("Ball");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 10f;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        // Thrust 20 on a mass of 10 gives the acceleration of 2; with gravity off and no floor,
        // nothing else acts on the ball.
        o.AddComponent<Ballz>().thrust = 20f;
        rig.Seconds(1f);
        // up turned a quarter clockwise about z points along +x: 2 m/s² for a second
        Assert.Equal(2f, rb.Velocity.X, 1);
        Assert.Equal(0f, rb.Velocity.Y, 1);
    }

    [Fact]
    public void A_vanishing_ball_waits_for_a_car_made_later_and_goes_once_the_car_is_past()
    {
        using var rig = new PropRig(floor: false);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(50f, 1f, 0f);
        ball.AddComponent<SphereBall>().destoryDistance = 10f;
        // No car exists yet; the ball must last through these frames and still find one that is
        // tagged later.
        rig.Frames(3);
        var car = new SceneObject("You") { Tag = "Car" };
        car.Transform.Position = new Vector3(40f, 0f, 0f);
        rig.Frames(3);
        // The car's x of 40 is exactly destoryDistance short of the ball's 50 and is not past yet;
        // 39.9 is. Their difference in height plays no part, or the ball would already be more
        // than 10 away.
        Assert.False(ball.IsDestroyed);
        car.Transform.Position = new Vector3(39.9f, 0f, 0f);
        rig.Frames(1);
        Assert.True(ball.IsDestroyed, "The ball should go in the first frame the car is past.");
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void The_gravity_override_pulls_with_one_unit_while_it_is_there_and_gives_the_old_gravity_back(bool check, float pull)
    {
        using var rig = new PropRig(floor: false);
        var g = new SceneObject("Gravity").AddComponent<Gravitytest>();
        g.check = check;
        var body = PropRig.Car(Vector3.Zero).GetComponent<RigidBody>()!;
        rig.Frames(1);
        // Clears the speed gained in the first frame, so one second at one unit of pull ends at a
        // speed of 1, down or up as check says.
        body.Velocity = Vector3.Zero;
        rig.Seconds(1f);
        Assert.Equal(pull, body.Velocity.Y, 1);
        SceneObject.Destroy(g.SceneObject);
        rig.Frames(1);
        Assert.Equal(-9.81f, rig.World.Gravity.Y, 3);
    }
}

public class HazardYardTourTests
{
    [Fact]
    public void The_tour_car_drives_into_the_last_station_whole()
    {
        using var rig = new Menus.MenuRig();
        rig.Load(Dentwork.Game.Debug.HazardYard.BuildIndex);
        var director = SceneObject.FindObjectOfType<Dentwork.Game.Debug.HazardYardDirector>()!;
        int last = Dentwork.Game.Debug.HazardYard.Stations.Count - 1;
        // The cap is 7200 frames; the assert after the loop tells arrival from running out.
        for (int i = 0; i < 120 * 60 && director.StationIndex < last; i++)
        {
            rig.Frames(1);
        }
        Assert.Equal(last, director.StationIndex);
        // Reaching the index is only the arrival: the car gets four seconds at the station before
        // its health and the distance moved are read.
        rig.Seconds(4f);
        var car = director.car!;
        Assert.False(car.IsDestroyed);
        Assert.False(car.GetComponentInChildren<Dentwork.Game.Damage.VehicleHealth>()!.isVehicleDown, "the car should reach the last station still running");
        Assert.True(director.Moved > 3f, $"the car should drive at the last station (moved {director.Moved:F1} m)");
    }
}
