using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Game.Tests.Props;

/// <summary>An engine with a floor, stepped at the physics' own 0.02 s so one frame is one step.</summary>
internal sealed class PropRig : IDisposable
{
    public const float Step = 0.02f;

    public PropRig(bool floor = true)
    {
        Engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 7 });
        if (floor)
        {
            var f = new SceneObject("Floor");
            f.Transform.Position = new Vector3(0f, -0.5f, 0f);
            f.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        }
    }

    public Engine Engine { get; }

    public PhysicsWorld World => PhysicsWorld.Current;

    public float Now => (float)Engine.Clock.Time;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Step);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>Steps until the condition holds; false if it never did within the limit.</summary>
    public bool Until(Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / Step); i++)
        {
            if (done())
            {
                return true;
            }
            Engine.Frame(Step);
        }
        return done();
    }

    /// <summary>A dynamic box standing in for a car: one body, tagged, optionally with a second collider.</summary>
    public static SceneObject Car(Vector3 at, string tag = "Car", float mass = 1200f, bool secondCollider = false)
    {
        var o = new SceneObject("You") { Tag = tag };
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        if (secondCollider)
        {
            var part = new SceneObject("Bumper", o.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 0f, 2.1f);
            part.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.4f, 0.2f);
        }
        return o;
    }

    public static BoxCollider Volume(SceneObject o, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return c;
    }

    public void Dispose() => Engine.Dispose();
}
