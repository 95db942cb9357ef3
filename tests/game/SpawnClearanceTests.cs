using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Match;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>
/// Every place a car starts, in every arena and career level as it is built, is clear of every prop: no
/// launch pad, trap, swinging hazard, ramp or wall under or inside the biggest car's footprint there, so
/// no car is thrown about or wedged before the countdown is over.
/// </summary>
public sealed class SpawnClearanceTests : IDisposable
{
    // room left round the car: a car settling on its springs rocks a little
    private const float Margin = 0.3f;

    // how high a car stands, for what it could hit on its spawn point
    private const float CarHeight = 3.2f;

    private readonly Engine _engine;

    public SpawnClearanceTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new[] { "The Pit", "Concrete", "FootBall Ground" })
        {
            data.Add(name);
        }
        for (int level = 1; level <= 16; level++)
        {
            data.Add("Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_spawn_point_is_clear_of_every_prop(string scene)
    {
        var (half, spawns) = Load(scene);
        var solids = Solids();
        if (!scene.StartsWith("Level ", StringComparison.Ordinal))
        {
            // an arena with nothing in it would pass for the wrong reason
            Assert.Contains(solids, o => o.What.StartsWith(PropBuilder.RootName + "/", StringComparison.Ordinal));
        }
        var blocked = new List<string>();
        foreach (var (name, at, forward) in spawns)
        {
            foreach (var solid in solids)
            {
                if (Overlaps(at, forward, half, solid))
                {
                    blocked.Add($"{name} at {at} is inside {solid.What}");
                }
            }
        }
        Assert.True(blocked.Count == 0, $"In '{scene}' a car {half.X * 2f:0.0} m long and {half.Y * 2f:0.0} m wide would start inside a prop:\n" + string.Join("\n", blocked));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_two_cars_start_inside_each_other(string scene)
    {
        var (half, spawns) = Load(scene);
        var clashes = new List<string>();
        for (int i = 0; i < spawns.Count; i++)
        {
            for (int j = i + 1; j < spawns.Count; j++)
            {
                if (Overlaps(spawns[i].At, spawns[i].Forward, half, Footprint(spawns[j].At, spawns[j].Forward, half)))
                {
                    clashes.Add($"{spawns[i].Name} and {spawns[j].Name}");
                }
            }
        }
        Assert.True(clashes.Count == 0, $"In '{scene}' two cars {half.X * 2f:0.0} m long would start inside each other: " + string.Join(", ", clashes));
    }

    /// <summary>A car standing at a spawn, as the corners of its footprint.</summary>
    private static Solid Footprint(Vector3 at, Vector3 forward, Vector2 half)
    {
        var f = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var r = new Vector3(f.Z, 0f, -f.X);
        var points = new List<Vector3>();
        foreach (float l in new[] { -half.X, half.X })
        {
            foreach (float w in new[] { -half.Y, half.Y })
            {
                points.Add(at + f * l + r * w);
                points.Add(at + f * l + r * w + Vector3.UnitY);
            }
        }
        return new Solid("a car", points);
    }

    /// <summary>The biggest car's half footprint, then the scene built and its spawns.</summary>
    private (Vector2 Half, List<(string Name, Vector3 At, Vector3 Forward)> Spawns) Load(string scene)
    {
        var half = BiggestCarHalfSize();
        Assert.True(IO.Scenes.Load(scene), $"The scene '{scene}' did not load.");
        _engine.Frame(1f / 60f);
        var spawns = Spawns();
        Assert.NotEmpty(spawns);
        return (half, spawns);
    }

    /// <summary>Half the length and half the width of the biggest car the garage has, from its solid colliders.</summary>
    private Vector2 BiggestCarHalfSize()
    {
        var most = Vector2.Zero;
        foreach (var template in ContentRegistry.CarTemplates)
        {
            var car = Resources.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            foreach (var c in car.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (!c.IsTrigger)
                {
                    var b = c.Bounds;
                    most = Vector2.Max(most, new Vector2(MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z)), MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X))));
                }
            }
            SceneObject.Destroy(car);
        }
        _engine.Frame(1f / 60f);
        Assert.True(most.X > 1.5f && most.Y > 0.7f, $"The cars' footprint {most} is too small to be real.");
        return most;
    }

    /// <summary>The AI cars' spawn points and the player's start, each with the way a car there faces.</summary>
    private static List<(string Name, Vector3 At, Vector3 Forward)> Spawns()
    {
        var list = new List<(string, Vector3, Vector3)>();
        if (SceneObject.Find("SpawnPoints") is { } points)
        {
            for (int i = 0; i < points.Transform.ChildCount; i++)
            {
                var p = points.Transform.GetChild(i);
                list.Add((p.SceneObject.Name, p.Position, p.Forward));
            }
        }
        if (SceneObject.FindObjectOfType<VehicleSpawner>() is { } spawner)
        {
            list.Add(("the player's start", spawner.spawnPoint, spawner.spawnRot));
        }
        return list;
    }

    /// <summary>One collider as the points it can reach (its corners, and for moving parts every place they move them to).</summary>
    private sealed record Solid(string What, List<Vector3> Points);

    /// <summary>
    /// Everything solid or triggering a car could start in, triggers included (a launch pad is one).
    /// Cars, the rings of a course and the ground under the spawns are left out.
    /// </summary>
    private static List<Solid> Solids()
    {
        var list = new List<Solid>();
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
        {
            var root = c.Transform.Root.SceneObject;
            if (root.GetComponent<VehicleRoot>() != null || root.CompareTag("Car") || root.CompareTag("AiCar") || c.GetComponentInParent<PickUp>() != null)
            {
                continue;
            }
            var corners = Corners(c);
            // the ground: flat under the spawn points, which stand 0.3 m over it
            if (corners.Max(p => p.Y) <= 0.15f)
            {
                continue;
            }
            list.Add(new Solid(Describe(c), Swept(c, corners)));
        }
        return list;
    }

    private static List<Vector3> Corners(Collider c)
    {
        var list = new List<Vector3>(8);
        if (c is BoxCollider box)
        {
            var m = c.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var sign = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                list.Add(Vector3.Transform(box.Center + sign * box.Size, m));
            }
            return list;
        }
        var b = c.Bounds;
        for (int i = 0; i < 8; i++)
        {
            list.Add(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
        }
        return list;
    }

    /// <summary>A moving part's corners at every place it goes: turned all the way round its axis, slid all along its track.</summary>
    private static List<Vector3> Swept(Collider c, List<Vector3> corners)
    {
        (Transform Pivot, Vector3 Axis)? turn = c.GetComponentInParent<Spinner>() is { } spin ? (spin.Transform, spin.Transform.TransformDirection(Vector3.Normalize(spin.rotation_)))
            : c.GetComponentInParent<HammerRotation>() is { } hammer ? (hammer.Transform, hammer.Transform.Right)
            : c.GetComponentInParent<FanRotation>() is { } fan ? (fan.Transform, fan.Transform.Forward)
            : c.GetComponentInParent<BarrierOpeningScript>() is { barrierPivot: { } bar } barrier ? (bar, bar.TransformDirection(barrier.xAxis ? Vector3.UnitX : barrier.yAxis ? Vector3.UnitY : Vector3.UnitZ))
            : null;
        var points = new List<Vector3>(corners);
        if (turn is { } t)
        {
            const int steps = 24;
            for (int i = 1; i < steps; i++)
            {
                var q = Quaternion.CreateFromAxisAngle(t.Axis, i * MathF.PI * 2f / steps);
                points.AddRange(corners.Select(p => t.Pivot.Position + Vector3.Transform(p - t.Pivot.Position, q)));
            }
        }
        if (c.GetComponentInParent<WallsCollide>() is { } wall)
        {
            // it slides out along its own z for as long as it moves between its rests, and back
            var travel = wall.Transform.Forward * ((wall.maxlimit - wall.minlimit) * wall.speed);
            points.AddRange(corners.Select(p => p + travel));
        }
        return points;
    }

    private static string Describe(Collider c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }
        names.Reverse();
        return string.Join("/", names) + (c.IsTrigger ? " (trigger)" : "");
    }

    /// <summary>
    /// The car's footprint at the spawn (a box turned to its heading, grown by the margin, as tall as a car)
    /// against what a collider reaches, by separating axes on the ground plane: the footprint's own two and
    /// a fan of others, enough for the turned boxes and the round sweeps of the props.
    /// </summary>
    private static bool Overlaps(Vector3 at, Vector3 forward, Vector2 half, Solid solid)
    {
        float floor = at.Y - 0.3f;
        if (solid.Points.Max(p => p.Y) <= floor + 0.15f || solid.Points.Min(p => p.Y) >= floor + CarHeight)
        {
            return false;
        }
        var f = new Vector2(forward.X, forward.Z);
        f = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
        var r = new Vector2(f.Y, -f.X);
        float hl = half.X + Margin, hw = half.Y + Margin;
        var centre = new Vector2(at.X, at.Z);
        const int fan = 16;
        for (int k = -2; k < fan; k++)
        {
            var axis = k == -2 ? f : k == -1 ? r : new Vector2(MathF.Cos(k * MathF.PI / fan), MathF.Sin(k * MathF.PI / fan));
            float c = Vector2.Dot(centre, axis);
            float reach = MathF.Abs(Vector2.Dot(f, axis)) * hl + MathF.Abs(Vector2.Dot(r, axis)) * hw;
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in solid.Points)
            {
                float d = Vector2.Dot(new Vector2(p.X, p.Z), axis);
                lo = MathF.Min(lo, d);
                hi = MathF.Max(hi, d);
            }
            if (hi < c - reach || lo > c + reach)
            {
                return false;
            }
        }
        return true;
    }
}
