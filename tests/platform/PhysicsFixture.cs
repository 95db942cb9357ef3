/*
 * Builds a small physics world for tests and records the contacts in it. A test constructs
 * PhysicsScene first, adds bodies through the static Box, then advances time with Steps. A
 * ContactLog added to an object collects its callbacks during those steps, to be read afterwards.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

/// <summary>A headless engine with a floor, and helpers to drop bodies into it.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(bool floor = true)
    {
        // Rethrowing lets an exception raised inside a frame fail the test; the fixed seed keeps
        // runs repeatable.
        Engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        World = Engine.Service<PhysicsWorld>();
        if (floor)
        {
            // Centred at -0.5 and 1 thick, the slab has its top at y = 0, so a unit box rests with
            // its centre at 0.5.
            Floor = new SceneObject("Floor").At(new Vector3(0f, -0.5f, 0f));
            var box = Floor.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
        }
    }

    public Engine Engine { get; }

    public PhysicsWorld World { get; }

    /// <summary>
    /// Null when the scene was built with floor: false.
    /// </summary>
    public SceneObject? Floor { get; }

    public static SceneObject Box(string name, Vector3 at, Vector3 size, float mass = 1f)
    {
        var o = new SceneObject(name).At(at);
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return o;
    }

    /// <summary>Runs whole fixed steps (the engine's frame is one step here).</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Engine.Clock.FixedDeltaTime);
        }
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes down what a receiver heard.</summary>
internal sealed class ContactLog : Component, ICollisionEnter, ICollisionStay, ICollisionExit, ITriggerEnter, ITriggerExit
{
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Exits = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();
    public int Stays;

    /// <summary>
    /// Stores a snapshot because the list is read after the callback has returned.
    /// </summary>
    public void OnCollisionEnter(Collision collision) => Enters.Add(collision.Snapshot());

    /// <summary>
    /// Counts calls without checking ContactCount.
    /// </summary>
    public void OnCollisionStay(Collision collision) => Stays++;

    public void OnCollisionExit(Collision collision) => Exits.Add(collision.Snapshot());

    public void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);

    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);
}
