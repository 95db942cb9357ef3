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

        public Yard(Quaternion? carRotation = null)
        {
            Car = new SceneObject("Player") { Tag = "Car" };
            Car.Transform.SetPositionAndRotation(new Vector3(0f, carRotation == null ? 0f : 1f, 0f), carRotation ?? Quaternion.Identity);
            var box = Car.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1.5f, 4.5f);
            box.Center = new Vector3(0f, 0.85f, 0f);
            var rb = Car.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            var camObj = new SceneObject("Main Camera");
            Camera = camObj.AddComponent<ChaseCamera>();
        }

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
        Assert.True(blocked < 4.2f, $"The camera stayed {blocked:0.00} m out, behind the truck that came between.");
        SceneObject.Destroy(truck);
        yard.Run(1);
        float first = Vector3.Distance(yard.Run(1), yard.Car.Transform.Position);
        Assert.True(first < blocked + 0.5f, $"The arm jumped from {blocked:0.00} m to {first:0.00} m in one frame.");
        float later = Vector3.Distance(yard.Run(120), yard.Car.Transform.Position);
        Assert.Equal(open, later, 1);
    }

    [Fact]
    public void A_reset_across_the_arena_is_a_cut_not_a_flight()
    {
        using var yard = new Yard();
        yard.Run();
        yard.Car.Transform.Position = new Vector3(40f, 0f, 40f);
        var cam = yard.Run(1);
        Assert.True(Vector3.Distance(cam, yard.Car.Transform.Position) < 8f, $"A frame after the reset the camera is still {Vector3.Distance(cam, yard.Car.Transform.Position):0.0} m away, showing the empty arena.");
    }
}
