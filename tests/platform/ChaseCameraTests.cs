/*
 * Checks where the chase camera settles, how fast it moves and what it fades, by stepping engine
 * frames over small scenes of boxes. A test builds a Yard, which makes the player's car and the
 * camera, adds obstacles through Wall, Truck or Wreck, calls Run and asserts on the position it
 * returns. The obstacle's kind matters: a Wall has no rigid body, a Truck's is kinematic and a
 * Wreck's is left to the physics. Inside and Between then query the same physics world about that
 * position. One test hands CameraArm.Covering lens positions of its own instead.
 */
using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

/// <summary>
/// The chase camera's spring arm in a walled yard: a 4.5 m car (its origin on the floor, as the game's
/// cars are built) and whatever the case puts round it. The camera must end up outside every collider,
/// the car's own included.
/// </summary>
public class ChaseCameraTests
{
    private const float Frame = 1f / 60f;

    private sealed class Yard : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly SceneObject Car;
        public readonly ChaseCamera Camera;
        public readonly ChaseCameraSettings Settings;

        /// <summary>
        /// Without a rotation the origin sits at height 0 and the box spans 0.1 to 1.6 m. With one,
        /// the origin is lifted 1 m, so that the 2 m wide box laid on its side spans heights 0 to
        /// 2. Passing the identity would lift an upright car too.
        /// </summary>
        public Yard(Quaternion? carRotation = null)
        {
            Car = new SceneObject("Player") { Tag = "Car" };
            Car.Transform.SetPositionAndRotation(new Vector3(0f, carRotation == null ? 0f : 1f, 0f), carRotation ?? Quaternion.Identity);
            var box = Car.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1.5f, 4.5f);
            box.Center = new Vector3(0f, 0.85f, 0f);
            var rb = Car.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            Settings = Car.AddComponent<ChaseCameraSettings>();
            Settings.bonnet = new Vector3(0f, 1.3f, 1.2f);
            var camObj = new SceneObject("Main Camera");
            Camera = camObj.AddComponent<ChaseCamera>();
        }

        /// <summary>
        /// Static and given no scene, so a Yard has to exist before it is called. The collider gets
        /// no rigid body, so Between leaves walls out.
        /// </summary>
        public static void Wall(string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name).At(at);
            o.AddComponent<BoxCollider>().Size = size;
        }

        public static SceneObject Truck(string name, Vector3 at, Vector3 size)
        {
            var o = PhysicsScene.Box(name, at, size, 8000f);
            o.GetComponent<RigidBody>()!.IsKinematic = true;
            return o;
        }

        /// <summary>A computer's car or a wreck: a body the physics moves, so the camera may see through it.</summary>
        public static SceneObject Wreck(string name, Vector3 at, Vector3 size) => PhysicsScene.Box(name, at, size, 1500f);

        /// <summary>The bodies a straight line from the camera to the middle of the car passes through.</summary>
        public List<Transform> Between(Vector3 cam)
        {
            var mid = Car.Transform.Position + Vector3.UnitY * Settings.lookHeight;
            var d = mid - cam;
            // The direction is not normalised; the length passed with it ends the search at the
            // car's middle. Hits without a body and hits on the player's own body are dropped.
            return Scene.World.RaycastAll(cam, d, d.Length())
                .Where(h => h.RigidBody != null && h.RigidBody != Car.GetComponent<RigidBody>())
                .Select(h => h.RigidBody!.Transform).ToList();
        }

        /// <summary>
        /// Steps fixed 1/60 s frames, so the default 90 give the camera 1.5 s to settle, while
        /// Run(1) shows its reaction within a single frame.
        /// </summary>
        public Vector3 Run(int frames = 90)
        {
            for (int i = 0; i < frames; i++)
            {
                Scene.Engine.Frame(Frame);
            }
            return Camera.Transform.Position;
        }

        /// <summary>True when the point lies inside (or within 5 cm of) some collider.</summary>
        public bool Inside(Vector3 p)
        {
            // The first overlap settles the answer. The player's car is not filtered out, so a
            // point in its own box counts as inside as well.
            foreach (var c in Scene.World.OverlapSphere(p, 0.05f))
            {
                _ = c;
                return true;
            }
            return false;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void In_the_open_the_camera_stands_behind_and_above_the_car_at_its_distance()
    {
        using var yard = new Yard();
        var cam = yard.Run();
        Assert.True(cam.Z < -5f, $"The camera should stand behind the car, not at z {cam.Z:0.00}.");
        Assert.True(cam.Y > 1.5f, $"The camera should look down on the car, not from height {cam.Y:0.00}.");
        Assert.InRange(yard.Camera.Transform.Forward.Z, 0.5f, 1f);
    }

    [Theory]
    // a wall right behind the car: the arm stops in front of it, outside the car
    [InlineData("wall behind", false)]
    // a truck parked behind and a bus either side: no room behind at all, the arm swings over the roof
    [InlineData("boxed in", true)]
    public void The_camera_never_ends_inside_a_wall_a_car_or_the_players_own_car(string layout, bool boxed)
    {
        using var yard = new Yard();
        if (boxed)
        {
            // The truck's front face is at z -2.6, 0.35 m behind the car's tail at -2.25, and the
            // buses' inner faces at x -1.4 and 1.4 leave 0.4 m either side. With tops at 4 m, the
            // way out is upward.
            Yard.Truck("Truck", new Vector3(0f, 2f, -4.6f), new Vector3(3f, 4f, 4f));
            Yard.Truck("Bus left", new Vector3(-2.6f, 2f, -1f), new Vector3(2.4f, 4f, 12f));
            Yard.Truck("Bus right", new Vector3(2.6f, 2f, -1f), new Vector3(2.4f, 4f, 12f));
        }
        else
        {
            Yard.Wall("Crash wall", new Vector3(0f, 3f, -4f), new Vector3(20f, 6f, 1f));
        }
        var cam = yard.Run();
        Assert.False(yard.Inside(cam), $"{layout}: the camera at {cam} is inside something.");
        // every collider of the yard is a box the camera may not be behind: the car must be in plain view
        var look = yard.Car.Transform.Position + Vector3.UnitY * 0.9f;
        var toCar = look - cam;
        // The aim point, 0.9 m up, lies within the car's own box, so the car's body is passed to
        // the cast to keep it from being reported as the obstacle.
        Assert.False(
            yard.Scene.World.Raycast(cam, toCar, toCar.Length(), out var hit, ~0, false, yard.Car.GetComponent<RigidBody>()),
            $"{layout}: {hit.Collider?.SceneObject.Name} stands between the camera and the car.");
        Assert.True(Vector3.Distance(cam, look) > 2f, $"{layout}: the camera at {cam} is in the car's own body.");
    }

    [Fact]
    public void A_car_on_its_side_is_followed_from_outside_with_the_view_held_level()
    {
        using var yard = new Yard(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var cam = yard.Run();
        Assert.False(yard.Inside(cam), $"The camera at {cam} is inside the car lying on its side.");
        Assert.True(Vector3.Distance(cam, yard.Car.Transform.Position) > 3f);
        // the camera's own up stays near the world's: the picture does not roll with the car
        Assert.True(yard.Camera.Transform.Up.Y > 0.8f, $"The view rolled with the car (camera up {yard.Camera.Transform.Up}).");
    }

    [Fact]
    public void The_arm_snaps_in_at_once_and_eases_out_when_the_way_clears()
    {
        using var yard = new Yard();
        float open = Vector3.Distance(yard.Run(), yard.Car.Transform.Position);
        var truck = Yard.Truck("Passing truck", new Vector3(0f, 2f, -4.5f), new Vector3(6f, 4f, 1f));
        float blocked = Vector3.Distance(yard.Run(1), yard.Car.Transform.Position);
        // The truck's near face is at z -4 and a point behind it would be more than 5 m away, so
        // under 4.2 m means the arm shortened within that one frame.
        Assert.True(blocked < 4.2f, $"The camera stayed {blocked:0.00} m out, behind the truck that came between.");
        SceneObject.Destroy(truck);
        yard.Run(1);
        float first = Vector3.Distance(yard.Run(1), yard.Car.Transform.Position);
        // Two frames have passed since the truck was destroyed, and the first one's position is
        // not looked at. Growth over both must stay under 0.5 m; a return to the open length at
        // once would be more than that.
        Assert.True(first < blocked + 0.5f, $"The arm jumped from {blocked:0.00} m to {first:0.00} m in one frame.");
        float later = Vector3.Distance(yard.Run(120), yard.Car.Transform.Position);
        Assert.Equal(open, later, 1);
    }

    [Fact]
    public void A_reset_across_the_arena_is_a_cut_not_a_flight()
    {
        using var yard = new Yard();
        yard.Run();
        // The jump is about 57 m. The earlier Run settled the camera at the old place, so easing
        // from there would leave it far beyond the 8 m limit after one frame.
        yard.Car.Transform.Position = new Vector3(40f, 0f, 40f);
        var cam = yard.Run(1);
        Assert.True(Vector3.Distance(cam, yard.Car.Transform.Position) < 8f, $"A frame after the reset the camera is still {Vector3.Distance(cam, yard.Car.Transform.Position):0.0} m away, showing the empty arena.");
    }

    [Fact]
    public void Buried_in_a_pile_up_the_camera_rises_over_it_outside_every_car_and_fades_those_over_the_players()
    {
        using var yard = new Yard();
        // eight cars packed round the player's, and two wrecks thrown across its roof: no way out but through
        int n = 0;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                // Skips the centre cell, where the player's car stands. Boxes of 2.1 by 4.8 m set
                // 2.3 m and 5 m apart start with gaps of 0.2 m between them.
                if (i != 0 || j != 0)
                {
                    Yard.Wreck("Car " + n++, new Vector3(i * 2.3f, 1.5f, j * 5f), new Vector3(2.1f, 3f, 4.8f));
                }
            }
        }
        Yard.Wreck("Wreck on the roof", new Vector3(0f, 2.6f, 0f), new Vector3(7f, 0.8f, 14.5f));
        Yard.Wreck("Wreck on top", new Vector3(0f, 3.6f, 0f), new Vector3(7f, 0.8f, 14.5f));
        var cam = yard.Run(120);

        Assert.False(yard.Inside(cam), $"The camera at {cam} is inside a car of the pile.");
        // The top wreck's upper face starts at 3.6 + 0.4 = 4 m.
        Assert.True(cam.Y > 4f, $"The camera stayed down in the pile at {cam}.");
        var between = yard.Between(cam);
        // Without this, an empty list would let the loop pass with no body checked.
        Assert.NotEmpty(between);
        foreach (var t in between)
        {
            // Fades maps a body's transform to the share of its colour still drawn. A body with no
            // entry fails and is reported as 1; the 0.01 allows for a fade not quite at
            // CoverAlpha.
            Assert.True(yard.Camera.Fades.TryGetValue(t, out float keep) && keep <= ChaseCamera.CoverAlpha + 0.01f,
                $"{t.SceneObject.Name} covers the player's car and is drawn at {(yard.Camera.Fades.TryGetValue(t, out float k) ? k : 1f):0.00} of its colour.");
        }
        Assert.DoesNotContain(yard.Car.Transform, yard.Camera.Fades.Keys);
    }

    [Fact]
    public void A_car_that_can_be_got_round_is_avoided_not_faded_and_a_fade_goes_once_it_has_passed()
    {
        using var yard = new Yard();
        yard.Run();
        // A loose body that could be faded, but its near face at z -5.25 leaves 3 m behind the
        // car's tail, so the arm has room and no fade is wanted.
        var bus = Yard.Wreck("Bus behind", new Vector3(0f, 1.5f, -6.5f), new Vector3(8f, 3f, 2.5f));
        var cam = yard.Run(90);
        Assert.False(yard.Inside(cam));
        Assert.Empty(yard.Between(cam));
        Assert.Empty(yard.Camera.Fades);
        Assert.True(Vector3.Distance(cam, yard.Car.Transform.Position) > 3f, $"The camera at {cam} is in the car's own body.");

        // a car the arm has to go through for a moment is faded, and shown again once it is gone
        SceneObject.Destroy(bus);
        yard.Run(2);
        // The underside is at 4.4 - 2.7 = 1.7 m, 0.1 m above the car's roof, and the box runs from
        // z -10 to 8, so a short swing of the arm does not clear it.
        var wreck = Yard.Wreck("Dropped on the roof", new Vector3(0f, 4.4f, -1f), new Vector3(9f, 5.4f, 18f));
        yard.Run(30);
        Assert.True(yard.Camera.Fades.ContainsKey(wreck.Transform), "The wreck round the player's car is not faded.");
        SceneObject.Destroy(wreck);
        yard.Run(30);
        Assert.Empty(yard.Camera.Fades);
    }

    [Fact]
    public void A_car_the_lens_is_inside_is_hidden_one_crowding_it_faded_and_a_wall_is_never_faded()
    {
        using var yard = new Yard();
        yard.Run(2);
        var world = yard.Scene.World;
        var engulfing = Yard.Wreck("Engulfing", new Vector3(0f, 3f, -20f), new Vector3(4f, 4f, 4f));
        Yard.Wall("Wall", new Vector3(0f, 1.5f, -12f), new Vector3(10f, 3f, 0.5f));
        // On the line from (0, 3, -20) to (0, 0.9, 0) the height at z -6 is 3 - 0.7 * 2.1 = 1.53
        // m, within this box's 0 to 2 m.
        var covering = Yard.Wreck("Covering", new Vector3(0f, 1f, -6f), new Vector3(3f, 2f, 1f));
        // beside the lens, off the line to the car, yet close enough to fill half the picture
        var crowding = Yard.Wreck("Crowding", new Vector3(11.2f, 3f, -20f), new Vector3(1f, 4f, 4f));
        // From the second lens, at x 10, this box begins 2.5 m away and the crowding one 0.7 m
        // away; the limit being tested lies between the two.
        var aside = Yard.Wreck("Aside", new Vector3(13f, 3f, -20f), new Vector3(1f, 4f, 4f));
        yard.Scene.Engine.Frame(1f / 60f);
        var between = new HashSet<Transform>();
        var inside = new HashSet<Transform>();
        new CameraArm().Covering(world, yard.Car.GetComponent<RigidBody>(), new Vector3(0f, 3f, -20f), new[] { new Vector3(0f, 0.9f, 0f) }, between, inside);
        Assert.Equal(new[] { engulfing.Transform }, inside);
        Assert.Contains(covering.Transform, between);
        between.Clear();
        inside.Clear();
        new CameraArm().Covering(world, yard.Car.GetComponent<RigidBody>(), new Vector3(10f, 3f, -20f), new[] { new Vector3(0f, 0.9f, 0f) }, between, inside);
        Assert.Contains(crowding.Transform, between);
        Assert.DoesNotContain(aside.Transform, between);
        Assert.Empty(inside);
        Assert.DoesNotContain(between, t => t.SceneObject.Name == "Wall");
    }

    [Theory]
    [InlineData(ChaseView.Near)]
    [InlineData(ChaseView.Far)]
    [InlineData(ChaseView.Bonnet)]
    public void Each_view_frames_the_car_as_it_should(ChaseView view)
    {
        using var yard = new Yard();
        yard.Camera.view = view;
        var cam = yard.Run();
        float behind = -cam.Z;
        switch (view)
        {
            case ChaseView.Near:
                Assert.InRange(behind, yard.Settings.distance - 0.5f, yard.Settings.distance + 0.5f);
                break;
            case ChaseView.Far:
                Assert.InRange(behind, yard.Settings.distance * ChaseCamera.FarDistance - 0.5f, yard.Settings.distance * ChaseCamera.FarDistance + 0.5f);
                Assert.True(cam.Y > yard.Settings.height * 1.1f);
                break;
            default:
                // With the car unrotated at the origin, the bonnet offset is also the expected
                // world position. That point lies within the car's own box, whose roof is at 1.6
                // m, so Inside is not asserted for this view.
                Assert.Equal(yard.Settings.bonnet, cam, new Vec3Near(0.01f));
                Assert.True(yard.Camera.Transform.Forward.Z > 0.99f, $"The bonnet view looks {yard.Camera.Transform.Forward}, not ahead.");
                break;
        }

        // a bonnet view of a car on its roof gives way to the view from behind until it is righted
        yard.Car.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // The view setting is left as it was, so the three views have to pass the same checks
        // here. An up direction taken from the car would now have a Y of -1.
        var rolled = yard.Run();
        Assert.False(yard.Inside(rolled));
        Assert.True(Vector3.Distance(rolled, yard.Car.Transform.Position) > 3f, $"{view}: the camera at {rolled} is in the upturned car.");
        Assert.True(yard.Camera.Transform.Up.Y > 0.8f, $"{view}: the picture is upside down with the car.");
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash, and near ones might not if it came from
        /// their components, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
