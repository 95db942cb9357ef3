using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;
using Jitter2.LinearMath;

namespace Dentwork.Platform.Tests;

/// <summary>A bent copy of a convex collider's mesh keeps the hull's vertices instead of sampling a new hull.</summary>
public class PhysicsHullTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(bool rethrow = true)
        {
            Engine = new Engine(new EngineOptions { RethrowErrors = rethrow, Seed = 1 });
            var o = new SceneObject("Car").At(new Vector3(0f, 3f, 0f));
            Collider = o.AddComponent<MeshCollider>();
            Collider.Convex = true;
            Collider.Mesh = Primitives.GridBox(new Vector3(2f, 1f, 4f), 4, "body");
            o.AddComponent<RigidBody>().Mass = 1000f;
            Engine.Frame(0.02f);
            Copy = Collider.Mesh.Clone("bent");
            Collider.ShareHull(Copy);
        }

        public Engine Engine { get; }

        public MeshCollider Collider { get; }

        public Mesh Copy { get; }

        /// <summary>The hull's farthest point along a direction, in the body's frame.</summary>
        public Vector3 Support(Vector3 dir)
        {
            var d = dir.J();
            Collider.Shapes[0].SupportMap(in d, out var r);
            return r.V();
        }

        /// <summary>Moves every vertex at the +z end by <paramref name="dz"/> and swaps the copy in, as a dent's upload does.</summary>
        public void BendNose(float dz)
        {
            var v = Copy.Vertices;
            for (int i = 0; i < v.Length; i++)
            {
                if (v[i].Z > 1.99f)
                {
                    v[i].Z += dz;
                }
            }
            Copy.MarkChanged();
            Collider.Mesh = null;
            Collider.Mesh = Copy;
            Engine.Frame(0.02f);
        }

        public void Dispose() => Engine.Dispose();
    }

    private static float Length(Rig rig) => rig.Support(Vector3.UnitZ).Z - rig.Support(-Vector3.UnitZ).Z;

    private static float Width(Rig rig) => rig.Support(Vector3.UnitX).X - rig.Support(-Vector3.UnitX).X;

    [Theory]
    [InlineData(-0.6f)]
    [InlineData(0.3f)]
    public void The_bent_copy_moves_the_same_hull_points_with_the_dent(float dz)
    {
        using var rig = new Rig();
        int points = rig.Collider.HullPointCount;
        int sampled = rig.Collider.HullsSampled;
        Assert.InRange(points, 8, 60);
        Assert.Equal(4f, Length(rig), 3);

        rig.BendNose(dz);

        // no new sampling: the same vertices span the hull, and its nose followed them in (or out)
        // (measured end to end: the body's centre of mass moves with the shape)
        Assert.Equal(sampled, rig.Collider.HullsSampled);
        Assert.Equal(points, rig.Collider.HullPointCount);
        Assert.Equal(4f + dz, Length(rig), 3);
        Assert.Equal(2f, Width(rig), 3);
    }

    [Fact]
    public void A_bent_copy_gone_to_nan_is_reported_not_built()
    {
        using var rig = new Rig();
        rig.Copy.Vertices[0] = new Vector3(float.NaN, 0f, 0f);
        var e = Assert.ThrowsAny<Exception>(() => rig.BendNose(-0.2f));
        Assert.Contains("Car", e.ToString());
    }

    [Fact]
    public void A_mesh_that_is_not_a_copy_is_sampled_afresh()
    {
        using var rig = new Rig();
        var other = Primitives.GridBox(new Vector3(1f, 1f, 1f), 2, "other");
        int sampled = rig.Collider.HullsSampled;
        rig.Collider.Mesh = other;
        rig.Engine.Frame(0.02f);
        Assert.Equal(sampled + 1, rig.Collider.HullsSampled);
        Assert.Equal(1f, Length(rig), 3);
        Assert.Equal(1f, Width(rig), 3);
    }
}
