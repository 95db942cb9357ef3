using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Content.Meshes;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Props;

/// <summary>
/// The first arena: an open concrete bowl with a ring wall, banked ramps against it, two jumps in the
/// middle, tyre stacks and barriers, light towers, a sun with shadows, the spawn points, the main camera
/// and the vehicle spawner. Every object that owns a collider is named "Arena", so crashes into the bowl
/// bend cars without costing health.
/// </summary>
public static class ArenaBuilder
{
    public const string ArenaName = "Arena";

    private static readonly Color Concrete = new(0.62f, 0.61f, 0.58f);
    private static readonly Color ConcreteDark = new(0.47f, 0.46f, 0.44f);
    private static readonly Color Paint = new(0.92f, 0.78f, 0.16f);
    private static readonly Color Rubber = new(0.08f, 0.08f, 0.085f);

    public static IEnumerable<float> Build(ArenaSpec arena, IReadOnlyList<string> cars)
    {
        SetSky();
        var world = new SceneObject(arena.Name);
        BuildFloor(world.Transform, arena);
        yield return 0.2f;
        BuildWall(world.Transform, arena);
        yield return 0.45f;
        BuildRamps(world.Transform, arena);
        BuildProps(world.Transform, arena);
        yield return 0.7f;
        BuildLights(world.Transform, arena);
        BuildSpawns(arena, cars);
        yield return 1f;
    }

    private static void SetSky()
    {
        var sky = Sky.Settings;
        sky.Top = new Color(0.24f, 0.45f, 0.82f);
        sky.Horizon = new Color(0.80f, 0.84f, 0.90f);
        sky.Ground = new Color(0.42f, 0.39f, 0.35f);
        sky.Ambient = new Color(0.40f, 0.42f, 0.48f);
    }

    /// <summary>A static box: a renderer with a rounded-box mesh and a box collider, on an object named "Arena".</summary>
    public static SceneObject Block(Transform parent, Vector3 position, Quaternion rotation, Vector3 size, Color color, float round = 0.05f, bool collide = true)
    {
        var o = new SceneObject(collide ? ArenaName : "Deco", parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        var r = o.AddComponent<MeshRenderer>();
        int flat = Math.Clamp((int)(MathF.Max(size.X, size.Z) / 4f), 1, 12);
        r.Mesh = Shapes.RoundedBox(size, round, color, flatSteps: flat, roundSteps: 2).Build("block", dynamic: false);
        r.Material = new Material(Color.White, "concrete") { Shininess = 0.08f };
        if (collide)
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
        }
        return o;
    }

    /// <summary>
    /// A clear pane over a wall: a car launched off a ramp or a rival's bonnet bounces back into the
    /// fight instead of sailing out over the top, where nobody could ever reach it again.
    /// </summary>
    public static SceneObject Fence(Transform parent, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var o = new SceneObject(ArenaName, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>How high the clear panes over the walls reach above them.</summary>
    public const float FenceHeight = 10f;

    private static void BuildFloor(Transform world, ArenaSpec arena)
    {
        var floor = new SceneObject("Floor", world);
        float size = arena.Radius * 2f + 30f;
        Block(floor.Transform, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(size, 1f, size), ConcreteDark, 0.02f);
        // painted rings and a centre circle: flat strips a hair above the floor, for looks only
        var marks = new MeshBuilder();
        AddRing(marks, arena.Radius * 0.45f, 0.35f, Paint);
        AddRing(marks, 6f, 0.3f, new Color(0.9f, 0.9f, 0.88f));
        AddRing(marks, arena.Radius - 5f, 0.5f, new Color(0.75f, 0.2f, 0.15f));
        var m = new SceneObject("FloorMarks", floor.Transform);
        m.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        var mr = m.AddComponent<MeshRenderer>();
        mr.Mesh = marks.Build("floor marks", dynamic: false);
        mr.Material = new Material(Color.White, "floor paint") { Shininess = 0.05f };
        mr.CastShadows = false;
        // a lighter inner pad where the fighting happens
        var pad = new MeshBuilder();
        pad.AddGrid(2, 65, (rr, c) =>
        {
            float a = c / 64f * MathF.PI * 2f;
            float rad = rr == 0 ? arena.Radius - 6f : 0.01f;
            return (new Vector3(MathF.Sin(a) * rad, 0f, MathF.Cos(a) * rad), Concrete);
        });
        var p = new SceneObject("FloorPad", floor.Transform);
        p.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);
        var pr = p.AddComponent<MeshRenderer>();
        pr.Mesh = pad.Build("floor pad", dynamic: false);
        pr.Material = new Material(Color.White, "floor") { Shininess = 0.05f };
        pr.CastShadows = false;
    }

    private static void AddRing(MeshBuilder b, float radius, float width, Color color)
    {
        const int seg = 96;
        b.AddGrid(2, seg + 1, (r, c) =>
        {
            float a = c / (float)seg * MathF.PI * 2f;
            float rad = radius + (r == 0 ? width * 0.5f : -width * 0.5f);
            return (new Vector3(MathF.Sin(a) * rad, 0f, MathF.Cos(a) * rad), color);
        });
    }

    private static void BuildWall(Transform world, ArenaSpec arena)
    {
        var walls = new SceneObject("Walls", world);
        const int segments = 24;
        float r = arena.Radius;
        float len = 2f * r * MathF.Tan(MathF.PI / segments) + 0.6f;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var wall = Block(walls.Transform, dir * (r + 0.6f) + new Vector3(0f, arena.WallHeight * 0.5f, 0f), rot,
                new Vector3(len, arena.WallHeight, 1.2f), i % 2 == 0 ? Concrete : new Color(0.58f, 0.57f, 0.54f), 0.1f);
            Fence(walls.Transform, dir * (r + 0.6f) + new Vector3(0f, arena.WallHeight + FenceHeight * 0.5f, 0f), rot, new Vector3(len, FenceHeight, 1.2f));
            // a painted band along the top, so the ring reads from afar
            var band = new SceneObject("Band", wall.Transform);
            band.Transform.LocalPosition = new Vector3(0f, arena.WallHeight * 0.5f - 0.25f, -0.61f);
            var br = band.AddComponent<MeshRenderer>();
            br.Mesh = Shapes.RoundedBox(new Vector3(len, 0.3f, 0.02f), 0.005f, i % 2 == 0 ? Paint : new Color(0.12f, 0.12f, 0.13f)).Build("band", false);
            br.Material = new Material(Color.White, "band");
        }
        // above the wall an unseen fence of the same ring: a car launched off a bank (a bus stands three
        // metres tall and the banks rise to the wall's shoulder) hits it and drops back instead of landing
        // on the wall or outside; it is named like the rest, so a hit counts as a crash into the arena
        var fence = new SceneObject("Containment", walls.Transform);
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var o = new SceneObject(ArenaName, fence.Transform);
            o.Transform.LocalPosition = dir * (r + 0.6f) + new Vector3(0f, arena.WallHeight + ContainmentHeight * 0.5f - 0.05f, 0f);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(len, ContainmentHeight, 1.2f);
        }
    }

    /// <summary>How far the unseen fence reaches above the wall, metres.</summary>
    public const float ContainmentHeight = 9f;

    /// <summary>
    /// An unseen solid under a sloping slab, so the hollow below it (open at the sides of a bank and under
    /// the high end of a jump) cannot swallow a car and wedge it there.
    /// </summary>
    private static void FillUnder(SceneObject slab, Vector3 size, float depth)
    {
        var o = new SceneObject(ArenaName, slab.Transform);
        o.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f - depth * 0.5f + 0.02f, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size.X - 0.1f, depth, size.Z - 0.05f);
    }

    private static void BuildRamps(Transform world, ArenaSpec arena)
    {
        var ramps = new SceneObject("Ramps", world);
        // banks leaning on the wall: drive up them to turn round fast
        for (int i = 0; i < 6; i++)
        {
            float a = (i + 0.25f) / 6f * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float tilt = 15f * MathX.Deg2Rad;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            float depth = 7f;
            var centre = dir * (arena.Radius - depth * 0.5f * MathF.Cos(tilt)) + new Vector3(0f, depth * 0.5f * MathF.Sin(tilt) - 0.25f, 0f);
            var bankSize = new Vector3(10f, 0.5f, depth);
            var bank = Block(ramps.Transform, centre, rot, bankSize, new Color(0.55f, 0.53f, 0.5f), 0.1f);
            FillUnder(bank, bankSize, 4f);
        }
        // two jumps facing each other across the middle
        foreach (float side in new[] { -1f, 1f })
        {
            float tilt = 14f * MathX.Deg2Rad;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side > 0 ? 0f : MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            var pos = new Vector3(side * 11f, 0.55f, side * 4f);
            var jumpSize = new Vector3(5f, 0.6f, 6f);
            var jump = Block(ramps.Transform, pos, rot, jumpSize, Paint, 0.12f);
            jump.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side > 0 ? MathF.PI * 0.5f : -MathF.PI * 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            FillUnder(jump, jumpSize, 2f);
        }
    }

    private static void BuildProps(Transform world, ArenaSpec arena)
    {
        var props = new SceneObject("Props", world);
        var tyre = Shapes.Wheel(0.55f, 0.4f, Rubber, Rubber, spokes: 0, segments: 20);
        // stand the tyre flat: its axle up
        tyre.Transform(p => new Vector3(p.Y, p.X, p.Z));
        tyre.MirrorX();
        var tyreMesh = tyre.Build("tyre stack", dynamic: false);
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.75f) / 8f * MathF.PI * 2f;
            var at = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (arena.Radius - 2.2f);
            int height = 2 + i % 3;
            var stack = new SceneObject(ArenaName, props.Transform);
            stack.Transform.LocalPosition = at;
            for (int k = 0; k < height; k++)
            {
                var t = new SceneObject("Tyre", stack.Transform);
                t.Transform.LocalPosition = new Vector3(0f, 0.2f + k * 0.4f, 0f);
                var r = t.AddComponent<MeshRenderer>();
                r.Mesh = tyreMesh;
                r.Material = new Material(Color.White, "rubber") { Shininess = 0.1f };
            }
            var c = stack.AddComponent<BoxCollider>();
            c.Size = new Vector3(1.1f, height * 0.4f, 1.1f);
            c.Center = new Vector3(0f, height * 0.2f, 0f);
        }
        // striped barriers around the centre
        for (int i = 0; i < 4; i++)
        {
            float a = (i + 0.5f) / 4f * MathF.PI * 2f;
            var at = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 16f;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI * 0.5f);
            var bar = Block(props.Transform, at + new Vector3(0f, 0.45f, 0f), rot, new Vector3(4f, 0.9f, 0.6f), new Color(0.85f, 0.12f, 0.1f), 0.12f);
            for (int s = 0; s < 3; s++)
            {
                var stripe = new SceneObject("Stripe", bar.Transform);
                stripe.Transform.LocalPosition = new Vector3(-1.3f + s * 1.3f, 0f, 0f);
                var sr = stripe.AddComponent<MeshRenderer>();
                sr.Mesh = Shapes.RoundedBox(new Vector3(0.45f, 0.92f, 0.62f), 0.12f, new Color(0.95f, 0.95f, 0.93f)).Build("stripe", false);
                sr.Material = new Material(Color.White, "stripe");
            }
        }
    }

    private static void BuildLights(Transform world, ArenaSpec arena)
    {
        var sun = new SceneObject("Sun", world);
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(35f * MathX.Deg2Rad, 52f * MathX.Deg2Rad, 0f);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.95f, 0.86f);
        l.Intensity = 1.1f;
        l.Shadows = LightShadows.Soft;
        l.ShadowStrength = 0.7f;
        var towers = new SceneObject("LightTowers", world);
        var pole = Shapes.Cylinder(0.25f, 14f, new Color(0.35f, 0.36f, 0.38f), 12).Build("pole", false);
        var head = Shapes.RoundedBox(new Vector3(2.4f, 1.1f, 0.5f), 0.1f, new Color(0.2f, 0.2f, 0.22f)).Build("lamp head", false);
        for (int i = 0; i < 4; i++)
        {
            float a = (i + 0.125f) / 4f * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var t = new SceneObject("LightTower", towers.Transform);
            t.Transform.LocalPosition = dir * (arena.Radius + 4f);
            var pr = t.AddComponent<MeshRenderer>();
            pr.Mesh = pole;
            pr.Material = new Material(Color.White, "steel") { Shininess = 0.4f };
            var h = new SceneObject("LampHead", t.Transform);
            h.Transform.LocalPosition = new Vector3(0f, 14.3f, 0f);
            h.Transform.LocalRotation = MathX.LookRotation(-dir, Vector3.UnitY);
            var hr = h.AddComponent<MeshRenderer>();
            hr.Mesh = head;
            hr.Material = new Material(Color.White, "lamp") { Emission = new Color(0.9f, 0.88f, 0.7f) };
            var point = new SceneObject("TowerLight", t.Transform);
            point.Transform.LocalPosition = new Vector3(0f, 13.5f, 0f) - dir * 3f;
            var pl = point.AddComponent<Light>();
            pl.Type = LightType.Point;
            pl.Color = new Color(1f, 0.9f, 0.72f);
            pl.Intensity = 0.8f;
            pl.Range = 40f;
            pl.Shadows = LightShadows.None;
        }
    }

    /// <summary>Spawn points, the camera, the player's spawner, then whatever the match hangs on them.</summary>
    internal static void BuildSpawns(ArenaSpec arena, IReadOnlyList<string> cars)
    {
        var spawns = new SceneObject("SpawnPoints");
        for (int i = 0; i < arena.SpawnPoints.Count; i++)
        {
            var sp = arena.SpawnPoints[i];
            var o = new SceneObject("SpawnPoint_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), spawns.Transform);
            o.Transform.LocalPosition = sp.Position;
            o.Transform.LocalRotation = sp.Rotation;
        }
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = arena.PlayerSpawn.Position + new Vector3(0f, 4f, -9f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.Far = 600f;
        camera.AddComponent<ChaseCamera>();
        camera.AddComponent<ChaseCameraLook>();

        var spawnerObject = new SceneObject("VehicleSpawner");
        var spawner = spawnerObject.AddComponent<VehicleSpawner>();
        spawner.cars.AddRange(cars);
        spawner.spawnPoint = arena.PlayerSpawn.Position;
        spawner.spawnRot = Vector3.Transform(Vector3.UnitZ, arena.PlayerSpawn.Rotation);
        Props.PropBuilder.Place(arena.Name);
        ContentRegistry.DecorateArena(arena, spawns);
    }
}
