using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterVehicles() => Program.Loops["derby"] = VehicleDerby.Run;
}

/// <summary>
/// A headless derby: 24 computer cars hunting each other in the first arena for 60 s of game time at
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

        GameBoot.RegisterContent();
        var arena = SceneCatalog.Find(2);
        if (arena == null)
        {
            Console.Error.WriteLine("derby: no arena at build index 2");
            return 1;
        }
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        Log.ConsoleEnabled = false;
        GameBoot.Start(engine, new BootSettings { Cars = cars, Headless = true });
        SceneLoader.For(engine).Load(arena, arena.Name);
        // warm up: the first steps compile the solver
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Frame);
        }
        var physicsTimer = TimePhysics(engine);
        VehicleProfiler.Enabled = true;
        VehicleProfiler.Ticks = 0;
        VehicleProfiler.Bytes = 0;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = (int)MathF.Round(seconds / Frame);
        var wall = Stopwatch.StartNew();
        bool trace = args.Length > 2 && args[2] == "trace";
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Frame);
            if (trace && (i % 60 == 59))
            {
                Trace(i);
            }
        }
        wall.Stop();
        VehicleProfiler.Enabled = false;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        double total = wall.Elapsed.TotalSeconds;
        double physics = physicsTimer?.Seconds ?? 0.0;
        double vehicles = VehicleProfiler.Ticks / (double)Stopwatch.Frequency;
        double rest = Math.Max(0.0, total - physics - vehicles);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "derby: {0} computer cars in {4}, {1:0} s of game time ({2} frames, {3} fixed steps)", cars, seconds, frames, engine.Clock.FixedStepCount, arena.Name));
        Console.WriteLine(string.Format(c, "wall time {0:0.000} s, {1:0.0} game seconds per wall second, {2:0.000} ms a frame", total, seconds / total, total * 1000.0 / frames));
        Console.WriteLine(string.Format(c, "physics {0:0.0}%, vehicles {1:0.0}%, rest {2:0.0}%", 100 * physics / total, 100 * vehicles / total, 100 * rest / total));
        Console.WriteLine(string.Format(c, "car-to-car collisions {0}, allocated {1:0.0} KB ({3:0.0} KB of it in the cars' code), gen-0 collections {2}", engine.Service<VehicleCollisionCounter>().Count, alloc / 1024.0, GC.CollectionCount(0) - gc0, VehicleProfiler.Bytes / 1024.0));
        int upright = 0;
        int fell = 0;
        float speed = 0f;
        var all = VehicleRoot.All;
        foreach (var car in all)
        {
            upright += car.Transform.Up.Y > 0.5f ? 1 : 0;
            fell += car.Transform.Position.Y < -5f ? 1 : 0;
            speed += car.speed;
        }
        Console.WriteLine(string.Format(c, "at the end: {0} of {1} cars on their wheels, {2} fell out, mean speed {3:0.0} m/s", upright, all.Count, fell, all.Count > 0 ? speed / all.Count : 0f));
        return 0;
    }

    private static void Trace(int frame)
    {
        var all = VehicleRoot.All;
        float speed = 0f;
        int backing = 0, noTarget = 0, upright = 0;
        float spread = 0f;
        foreach (var car in all)
        {
            speed += car.speed;
            upright += car.Transform.Up.Y > 0.5f ? 1 : 0;
            spread += new Vector3(car.Transform.Position.X, 0f, car.Transform.Position.Z).Length();
            if (car.ai != null && car.ai.IsLive)
            {
                backing += car.ai.backingOut ? 1 : 0;
                noTarget += car.ai.target == null ? 1 : 0;
            }
        }
        if (all.Count <= 3)
        {
            foreach (var car in all)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0}: v={1:0.0} fs={2:0.0} in=({3:0.0},{4:0.0},{5:0.0}) ang={6:0} dist={7:0.0} ai={8} rev={9} gear={10} up={11:0.00} pos={12}",
                    car.Name, car.speed, car.forwardSpeed, car.accel, car.brake, car.steer, car.ai?.targetAngle ?? 0, car.ai?.targetDistance ?? 0, car.ai?.IsLive, car.reversing, car.transmission?.gear, car.Transform.Up.Y, car.Transform.Position));
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "t={0:0}s mean speed {1:0.0} backing {2} untargeted {3} upright {4} mean radius {5:0.0}", (frame + 1) / 60f, speed / all.Count, backing, noTarget, upright, spread / all.Count));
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
