using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwork.Core;
using Dentwork.Game.Content.Meshes;
using Dentwork.Graphics;
using Dentwork.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentwork.Bench;

/// <summary>
/// A car's convex collider after a dent: sampling a new hull from the bent collider mesh (as every crash
/// did before) against taking the remembered hull vertices from it, and what a support query (the unit of
/// every contact and ray test against a car) costs on each hull.
/// `dotnet run -c Release --project bench -- --filter '*HullMicro*'`
/// </summary>
[MemoryDiagnoser]
public class HullMicro
{
    private JVector[] _points = Array.Empty<JVector>();
    private JVector[] _kept = Array.Empty<JVector>();
    private PointCloudShape _level3 = null!;
    private PointCloudShape _level2 = null!;
    private JVector _dir = new(0.3f, -0.5f, 0.8f);

    [GlobalSetup]
    public void Setup()
    {
        var mesh = CarMeshes.Build(BodyStyles.For(""), Color.White, Color.White).Collider;
        _points = mesh.Vertices.Select(v => v.J()).ToArray();
        _level3 = new PointCloudShape(ShapeHelper.SampleHull(_points, 3));
        var two = ShapeHelper.SampleHull(_points, MeshCollider.HullDetail);
        _level2 = new PointCloudShape(two);
        _kept = two.ToArray();
        Console.WriteLine($"// collider mesh {_points.Length} vertices; hull points at level 3: {ShapeHelper.SampleHull(_points, 3).Count}, at level {MeshCollider.HullDetail}: {two.Count}");
    }

    [Benchmark(Baseline = true)]
    public PointCloudShape SampleLevel3() => new(ShapeHelper.SampleHull(_points, 3));

    [Benchmark]
    public PointCloudShape SampleLevel2() => new(ShapeHelper.SampleHull(_points, MeshCollider.HullDetail));

    /// <summary>What a rebuild after a dent does now: the kept vertices, wherever the dent moved them.</summary>
    [Benchmark]
    public PointCloudShape KeptVertices() => new(_kept);

    [Benchmark]
    public JVector SupportLevel3()
    {
        _level3.SupportMap(in _dir, out var r);
        return r;
    }

    [Benchmark]
    public JVector SupportLevel2()
    {
        _level2.SupportMap(in _dir, out var r);
        return r;
    }
}

/// <summary>
/// A wheel's ray from inside its own car down to the floor, among 24 cars: passing over the own car in
/// the tree's filter (now) against hitting the own hull and casting again past it (before).
/// `dotnet run -c Release --project bench -- --filter '*RayMicro*'`
/// </summary>
public class RayMicro
{
    private Engine _engine = null!;
    private PhysicsWorld _world = null!;
    private RigidBody _car = null!;
    private Vector3 _origin;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1 });
        _world = _engine.Service<PhysicsWorld>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var hull = CarMeshes.Build(BodyStyles.For(""), Color.White, Color.White).Collider;
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("Car " + i);
            o.Transform.Position = new Vector3(i % 6 * 5f, 0.05f, i / 6 * 7f);
            var c = o.AddComponent<MeshCollider>();
            c.Convex = true;
            c.Mesh = hull;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 1200f;
            if (i == 7)
            {
                _car = rb;
                _origin = o.Transform.Position + new Vector3(0.7f, 0.6f, 1.2f);
            }
        }
        _engine.Frame(_engine.Clock.FixedDeltaTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public float PastOwnHull()
    {
        var from = _origin;
        float travelled = 0f;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (!_world.Raycast(from, -Vector3.UnitY, 1f - travelled, out var h, ~0, false))
            {
                return -1f;
            }
            if (h.Collider?.AttachedRigidBody != _car)
            {
                return travelled + h.Distance;
            }
            float step = h.Distance + 0.02f;
            travelled += step;
            from -= Vector3.UnitY * step;
        }
        return -1f;
    }

    [Benchmark]
    public float OwnCarFiltered() => _world.Raycast(_origin, -Vector3.UnitY, 1f, out var h, ~0, false, _car) ? h.Distance : -1f;
}
