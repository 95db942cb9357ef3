/*
 * Feeds the physics a convex hull whose mesh holds a NaN and an infinite coordinate, and checks
 * where the failure shows up. The engine is created first, then the bad body, then frames are run.
 * With rethrowing on, the error must reach the caller; with it off, it must become an error line
 * in the captured log while frames go on. Both cases look for the object's name, "Wreck".
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

/// <summary>A shape the physics cannot build is the engine's error, not only a line in the log.</summary>
public class PhysicsBuildErrorTests
{
    private static Mesh Broken()
    {
        var m = new Mesh("broken");
        var v = new Vector3[40];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(i % 3, i % 5, i % 7);
        }
        v[7] = new Vector3(float.NaN, 0f, float.PositiveInfinity);
        m.Vertices = v;
        return m;
    }

    private static void AddBrokenHull()
    {
        var o = new SceneObject("Wreck").At(new Vector3(0f, 2f, 0f));
        var c = o.AddComponent<MeshCollider>();
        c.Convex = true;
        c.Mesh = Broken();
        o.AddComponent<RigidBody>().Mass = 100f;
    }

    [Fact]
    public void AHullThatCannotBeBuiltFailsATestThatRethrows()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        // Adding the body and running the frame are both inside the lambda, so the error counts
        // whichever of the two raises it.
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            AddBrokenHull();
            engine.Frame(0.02f);
        });
        Assert.Contains("Wreck", e.ToString());
    }

    [Fact]
    public void InAGameRunTheSameHullIsALogLineAndTheGameGoesOn()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = false, Seed = 1 });
        using var log = Log.Capture();
        AddBrokenHull();
        for (int i = 0; i < 5; i++)
        {
            engine.Frame(0.02f);
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Wreck", StringComparison.Ordinal));
    }
}
