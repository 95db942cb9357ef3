using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterVehicles() => Program.Loops["derby"] = VehicleDerby.Run;
}

/// <summary>
/// A headless derby: 24 computer cars hunting each other in a walled arena for 60 s of game time at
/// 60 frames a second. Prints the wall time, game seconds per wall second, and the shares spent in the
/// physics step, in the cars' own code and in the rest of the frame.
/// `dotnet run -c Release --project bench -- derby [cars] [seconds]`
/// </summary>
internal static class VehicleDerby
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        int cars = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 24;
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;

        using var engine = new Engine(new EngineOptions { Seed = 1 });
        Log.ConsoleEnabled = false;
        BuildArena(60f);
        var ais = new List<AiFollower>();
        for (int i = 0; i < cars; i++)
        {
            float a = i * MathF.PI * 2f / cars;
            var at = new Vector3(MathF.Sin(a) * 40f, 1f, MathF.Cos(a) * 40f);
            var car = DerbyCar.Build(at, a * MathX.Rad2Deg + 180f, "Car " + i.ToString(CultureInfo.InvariantCulture));
            var ai = car.SceneObject.AddComponent<AiFollower>();
            ai.arenaRadius = 55f;
            ais.Add(ai);
        }
        // warm up: the first steps compile the solver
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Frame);
        }
        var physicsTimer = TimePhysics(engine);
        VehicleProfiler.Enabled = true;
        VehicleProfiler.Ticks = 0;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = (int)MathF.Round(seconds / Frame);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Frame);
        }
        wall.Stop();
        VehicleProfiler.Enabled = false;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        double total = wall.Elapsed.TotalSeconds;
        double physics = physicsTimer?.Seconds ?? 0.0;
        double vehicles = VehicleProfiler.Ticks / (double)Stopwatch.Frequency;
        double rest = Math.Max(0.0, total - physics - vehicles);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "derby: {0} cars, {1:0} s of game time ({2} frames, {3} fixed steps)", cars, seconds, frames, engine.Clock.FixedStepCount));
        Console.WriteLine(string.Format(c, "wall time {0:0.000} s, {1:0.0} game seconds per wall second, {2:0.000} ms a frame", total, seconds / total, total * 1000.0 / frames));
        Console.WriteLine(string.Format(c, "physics {0:0.0}%, vehicles {1:0.0}%, rest {2:0.0}%", 100 * physics / total, 100 * vehicles / total, 100 * rest / total));
        Console.WriteLine(string.Format(c, "car-to-car collisions {0}, allocated {1:0.0} KB, gen-0 collections {2}", engine.Service<VehicleCollisionCounter>().Count, alloc / 1024.0, GC.CollectionCount(0) - gc0));
        return 0;
    }

    private static void BuildArena(float half)
    {
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2f, 1f, half * 2f);
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject("Wall");
            bool alongX = i < 2;
            float side = i % 2 == 0 ? 1f : -1f;
            wall.Transform.Position = alongX ? new Vector3(0f, 1.5f, side * half) : new Vector3(side * half, 1.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = alongX ? new Vector3(half * 2f, 3f, 1f) : new Vector3(1f, 3f, half * 2f);
        }
    }

    /// <summary>Wraps the physics world's step in a stopwatch.</summary>
    private static TimedHook? TimePhysics(Engine engine)
    {
        var world = PhysicsWorld.Current;
        if ((object?)world is not IFixedStepHook hook)
        {
            return null;
        }
        var timed = new TimedHook(hook);
        engine.RemoveFixedStepHook(hook);
        engine.AddFixedStepHook(timed);
        return timed;
    }

    private sealed class TimedHook(IFixedStepHook inner) : IFixedStepHook
    {
        private long _ticks;

        public double Seconds => _ticks / (double)Stopwatch.Frequency;

        public void FixedStep(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.FixedStep(dt);
            _ticks += Stopwatch.GetTimestamp() - t0;
        }
    }
}

/// <summary>The benchmark's car: a box body on four ray-cast wheels with a motor and a gearbox.</summary>
internal static class DerbyCar
{
    public static VehicleRoot Build(Vector3 at, float heading, string name)
    {
        var root = new SceneObject(name) { Tag = "AiCar" };
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, heading, 0f));
        root.AddComponent<RigidBody>().Mass = 1250f;
        var shell = new SceneObject("Body", root.Transform);
        shell.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
        root.AddComponent<Motor>();
        root.AddComponent<Transmission>();
        var vp = root.AddComponent<VehicleRoot>();
        foreach (var (x, z) in new[] { (-0.82f, 1.35f), (0.82f, 1.35f), (-0.82f, -1.35f), (0.82f, -1.35f) })
        {
            var mount = new SceneObject("Wheel", root.Transform);
            mount.Transform.LocalPosition = new Vector3(x, 0f, z);
            _ = new SceneObject("Tyre", mount.Transform);
            var w = mount.AddComponent<Wheel>();
            w.steered = z > 0f;
            w.handbrake = z < 0f;
        }
        root.AddComponent<DrivingAssist>();
        return vp;
    }
}
