using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.Game.Content;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterVehicles() => Program.Loops["derby"] = VehicleDerby.Run;
}

/// <summary>
/// A headless derby: 24 computer cars hunting each other in the concrete bowl for 60 s of game time at
/// 60 frames a second. Prints the wall time, game seconds per wall second, and the shares spent in the
/// physics step, in the cars' own code and in the rest of the frame. With "trace" it prints, every second,
/// the field's mean speed (wrecks at 0) and over the cars still driving, and how many cars are backing out,
/// upright, on their side or roof, beached with no wheel down, wedged (driving but at a crawl) and out of the bowl.
/// The player's car runs on the autopilot, so it fights like the rest ("noauto" leaves it parked).
/// With trace it also ends with the car-seconds spent in each driver phase, what slow cars were touching and
/// what each tip-over touched in the second before; DERBY_DUMP=s prints every car at second s, DERBY_TIPS=1
/// every tip-over on open ground.
/// `dotnet run -c Release --project bench -- derby [cars] [seconds] [trace] [noauto] [seed=N] [runs=N] [core=N] [threads=N] [nowarm]`:
/// the match runs in child processes, pinned to one core and then on all cores ("child" runs one match here).
/// </summary>
internal static class VehicleDerby
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The physics step's threads: inline on one core, else four with their helpers spinning between steps
    /// (the headless run owns the machine), unless "threads=N" says.
    /// </summary>
    internal static int _threads = Environment.ProcessorCount <= 1 ? 1 : Math.Min(4, Environment.ProcessorCount);

    public static int Run(string[] args)
    {
        if (!args.Contains("child"))
        {
            return CoresAndAll(args);
        }
        int cars = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 24;
        float seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) ? t : 60f;
        int seed = 1;
        foreach (var a in args)
        {
            if (a.StartsWith("seed=", StringComparison.Ordinal))
            {
                seed = int.Parse(a.AsSpan(5), CultureInfo.InvariantCulture);
            }
            else if (a.StartsWith("threads=", StringComparison.Ordinal))
            {
                _threads = int.Parse(a.AsSpan(8), CultureInfo.InvariantCulture);
            }
        }
        Log.ConsoleEnabled = false;
        bool autopilot = !args.Contains("noauto");
        if (!args.Contains("nowarm"))
        {
            // a throw-away match first, so that every path the timed one takes (crashes, wrecks, the clean-up)
            // is compiled before the clock starts; the timed match starts afresh from its own seed
            using var warm = StartMatch(seed + 1000, cars, autopilot, quiet: true, out _);
            if (warm == null)
            {
                return 1;
            }
            for (int i = 0; i < WarmFrames; i++)
            {
                warm.Frame(Frame);
            }
        }
        using var engine = StartMatch(seed, cars, autopilot, quiet: false, out var arena);
        if (engine == null || arena == null)
        {
            return 1;
        }
        // the first steps of the match itself, as before the warm-up match existed
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Frame);
        }
        var physicsTimer = TimePhysics(engine);
        // heard as the window hears it: the frame hands its blocks over, a thread of their own mixes them
        using var mixdown = new Dentwork.Audio.Mixdown(threaded: true);
        var audio = Dentwork.Audio.AudioWorld.For(engine);
        audio.Sink = mixdown;
        double audioMain0 = audio.MainThreadSeconds;
        VehicleProfiler.Enabled = true;
        VehicleProfiler.Ticks = 0;
        VehicleProfiler.Bytes = 0;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = (int)MathF.Round(seconds / Frame);
        var wall = Stopwatch.StartNew();
        bool trace = args.Contains("trace");
        var tally = new Tally();
        var standing = new DerbyStanding();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Frame);
            standing.Frame(Frame);
            if (i % 60 == 59)
            {
                tally.Add(Field.Take());
                if (trace)
                {
                    TipEvents();
                }
                if (trace)
                {
                    Trace(i);
                }
            }
        }
        wall.Stop();
        mixdown.Flush();
        double audioMain = audio.MainThreadSeconds - audioMain0;
        VehicleProfiler.Enabled = false;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        double total = wall.Elapsed.TotalSeconds;
        double physics = physicsTimer?.Seconds ?? 0.0;
        double vehicles = VehicleProfiler.Ticks / (double)Stopwatch.Frequency;
        double rest = Math.Max(0.0, total - physics - vehicles);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "derby: {0} computer cars in {4}, {1:0} s of game time ({2} frames, {3} fixed steps), physics on {5} thread(s), field fingerprint {6:x16}",
            cars, seconds, frames, engine.Clock.FixedStepCount, arena.Name, engine.Service<PhysicsWorld>().StepThreads, FieldHash.OfScene()));
        Console.WriteLine(string.Format(c, "wall time {0:0.000} s, {1:0.0} game seconds per wall second, {2:0.000} ms a frame", total, seconds / total, total * 1000.0 / frames));
        if (physicsTimer != null)
        {
            // Jitter's own clock on the stages of its step: where the physics share goes, and what threads change
            var stages = Enum.GetValues<Jitter2.World.Timings>().Where(s => (int)s < physicsTimer.Stages.Length && physicsTimer.Stages[(int)s] / frames >= 0.0005);
            Console.WriteLine("Jitter's stages, ms a frame: " + string.Join(", ", stages.Select(s => string.Format(c, "{0} {1:0.000}", s, physicsTimer.Stages[(int)s] / frames))));
        }
        Console.WriteLine(string.Format(c, "physics {0:0.0}%, vehicles {1:0.0}%, rest {2:0.0}%", 100 * physics / total, 100 * vehicles / total, 100 * rest / total));
        Console.WriteLine(string.Format(c, "audio: {0:0.000} ms a frame on the main thread ({1:0.0}% of the frame: the cars' sounds and the blocks), {2:0.000} ms a frame mixing on its own thread ({3} voices held, {4} heard at the end)",
            audioMain * 1000.0 / frames, 100 * audioMain / total, mixdown.MixSeconds * 1000.0 / frames, audio.Voices.Count, audio.Voices.Count(v => v.Audible)));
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
        Console.WriteLine(string.Format(c, "over the match (per-second samples): mean speed {0:0.0} m/s, over cars driving {1:0.0} m/s (after 10 s {2:0.0}, lowest second {3:0.0}); car-seconds tipped {4}, beached {5}, wedged {6}, out of the bowl {7}, more than 3 m up {8}",
            tally.Mean, tally.DrivingMean, tally.DrivingMeanAfter10, tally.LowestDriving, tally.Tipped, tally.Beached, tally.Wedged, tally.Outside, tally.High));
        // the marshal sets stuck computer cars back on their wheels; each time is a car that could not get itself going
        var marshal = SceneObject.FindObjectOfType<Dentwork.Game.Match.Marshal>();
        Console.WriteLine(string.Format(c, "marshal set-backs {0}", marshal?.Helped ?? 0));
        standing.Print(seconds);
        return 0;
    }

    /// <summary>A wired engine with the concrete bowl loaded as a match of <paramref name="cars"/> computer cars; null when there is no arena.</summary>
    private static Engine? StartMatch(int seed, int cars, bool autopilot, bool quiet, out SceneEntry? arena) =>
        StartMatch(seed, cars, autopilot, quiet, "Concrete", out arena);

    /// <summary>The same in the arena named <paramref name="arenaName"/>.</summary>
    internal static Engine? StartMatch(int seed, int cars, bool autopilot, bool quiet, string arenaName, out SceneEntry? arena)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, PhysicsThreads = _threads, PhysicsThreadsSpin = true });
        GameBoot.Wire(engine);
        // a headless run: no picture, so none of the work that only a picture needs
        engine.Service<Dentwork.Graphics.GraphicsWorld>().NothingDraws = true;
        // the concrete bowl unless told: the figures in the README are measured there
        arena = SceneCatalog.Find(arenaName);
        if (arena == null)
        {
            Console.Error.WriteLine("derby: no arena named " + arenaName);
            engine.Dispose();
            return null;
        }
        // a data folder of its own: runs side by side must not share (or touch) a player's saved state
        var data = Path.Combine(Path.GetTempPath(), "dentwork-derby-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + seed.ToString(CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // a leftover in the temporary folder is no failure of the run
            }
        };
        GameBoot.Start(engine, new BootSettings { Cars = cars, Headless = true, Autopilot = autopilot, DataDir = data });
        var build = arena.BuildIndex;
        int added = Dentwork.Game.Match.SpawnRing.Widen(ContentRegistry.Arenas.First(a => a.BuildIndex == build), cars);
        if (added > 0 && !quiet)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "derby: {0} more spawn points added on an inner ring", added));
        }
        SceneLoader.For(engine).Load(arena, arena.Name);
        return engine;
    }

    /// <summary>Frames of the throw-away match: long enough for the first wrecks and their clean-up.</summary>
    private const int WarmFrames = 20 * 60;

    /// <summary>
    /// Runs the match in child processes, pinned to one core and then free on all, <c>runs=N</c> times each
    /// (default 3), and prints each run's figures and game seconds per wall second (min / median / max).
    /// <c>core=N</c> picks the core (default: the last one).
    /// </summary>
    private static int CoresAndAll(string[] args)
    {
        int runs = 3;
        int core = Environment.ProcessorCount - 1;
        var pass = new List<string>();
        foreach (var a in args)
        {
            if (a.StartsWith("runs=", StringComparison.Ordinal))
            {
                runs = Math.Max(1, int.Parse(a.AsSpan(5), CultureInfo.InvariantCulture));
            }
            else if (a.StartsWith("core=", StringComparison.Ordinal))
            {
                core = int.Parse(a.AsSpan(5), CultureInfo.InvariantCulture);
            }
            else
            {
                pass.Add(a);
            }
        }
        pass.Add("child");
        var c = CultureInfo.InvariantCulture;
        var table = new List<string>();
        foreach (bool one in new[] { true, false })
        {
            var speeds = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var output = Child(pass, one ? core : -1);
                if (output == null)
                {
                    return 1;
                }
                Console.WriteLine(one ? $"-- run {r + 1}, core {core} only" : $"-- run {r + 1}, all {Environment.ProcessorCount} cores");
                Console.Write(output);
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("wall time", StringComparison.Ordinal));
                var m = line == null ? null : System.Text.RegularExpressions.Regex.Match(line, @"([0-9.]+) game seconds per wall second");
                if (m is { Success: true })
                {
                    speeds.Add(double.Parse(m.Groups[1].Value, c));
                }
            }
            speeds.Sort();
            if (speeds.Count > 0)
            {
                table.Add(string.Format(c, "{0,-22} {1:0.0} / {2:0.0} / {3:0.0}", one ? $"one core ({core})" : "all cores", speeds[0], speeds[speeds.Count / 2], speeds[^1]));
            }
        }
        Console.WriteLine("x real time (min / median / max of " + runs.ToString(c) + "):");
        foreach (var row in table)
        {
            Console.WriteLine("  " + row);
        }
        return 0;
    }

    /// <summary>This benchmark again in a child process (on one core when <paramref name="core"/> is not -1); its output.</summary>
    private static string? Child(List<string> args, int core)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var self = typeof(VehicleDerby).Assembly.Location;
        var argv = new List<string>();
        bool viaDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        string file = host;
        if (core >= 0 && OperatingSystem.IsLinux() && File.Exists("/usr/bin/taskset"))
        {
            // taskset pins every thread the runtime starts, the compiler's and the collector's included
            file = "/usr/bin/taskset";
            argv.AddRange(new[] { "-c", core.ToString(CultureInfo.InvariantCulture), host });
        }
        if (viaDotnet)
        {
            argv.Add(self);
        }
        argv.Add("derby");
        argv.AddRange(args);
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in argv)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi);
        if (p == null)
        {
            Console.Error.WriteLine("derby: could not start " + file);
            return null;
        }
        if (core >= 0 && file != "/usr/bin/taskset" && (OperatingSystem.IsWindows() || OperatingSystem.IsLinux()))
        {
            // no taskset: pin the child from here (on Linux this reaches its main thread only)
            p.ProcessorAffinity = (nint)(1L << core);
        }
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("derby: the run failed with exit code " + p.ExitCode.ToString(CultureInfo.InvariantCulture));
            Console.Write(text);
            return null;
        }
        return text;
    }

    /// <summary>Radius of the bowl the cars fight in, for the out-of-the-bowl count.</summary>
    private const float BowlRadius = 44f;

    /// <summary>One look at the field.</summary>
    private readonly record struct Field(int Cars, float Mean, int Driving, float DrivingMean, int Backing, int Upright, int Tipped, int Beached, int Wedged, int Outside, int High)
    {
        public static Field Take()
        {
            var all = VehicleRoot.All;
            float speed = 0f, drivingSpeed = 0f;
            int driving = 0, backing = 0, upright = 0, tipped = 0, beached = 0, wedged = 0, outside = 0, high = 0;
            foreach (var car in all)
            {
                var t = car.Transform;
                speed += car.speed;
                bool up = t.Up.Y > 0.5f;
                upright += up ? 1 : 0;
                tipped += up ? 0 : 1;
                var p = t.Position;
                if (new Vector3(p.X, 0f, p.Z).Length() > BowlRadius + 0.5f || p.Y < -2f)
                {
                    outside++;
                }
                else if (p.Y > 3f)
                {
                    // up on a bus's roof or the wall's shoulder
                    high++;
                }
                if (car.ai == null || !car.ai.IsLive)
                {
                    continue;
                }
                // a car whose driver is still on: wrecks and a parked player are not in this mean
                driving++;
                drivingSpeed += car.speed;
                backing += car.ai.backingOut ? 1 : 0;
                if (up && car.groundedWheels == 0 && car.speed < 1f)
                {
                    beached++;
                }
                else if (up && car.speed < 1f)
                {
                    wedged++;
                }
            }
            return new Field(all.Count, all.Count > 0 ? speed / all.Count : 0f, driving, driving > 0 ? drivingSpeed / driving : 0f,
                backing, upright, tipped, beached, wedged, outside, high);
        }
    }

    private sealed class Tally
    {
        private int _samples;
        private int _late;
        private float _mean;
        private float _driving;
        private float _drivingLate;

        public float LowestDriving { get; private set; } = float.MaxValue;

        public int Tipped { get; private set; }

        public int Beached { get; private set; }

        public int Wedged { get; private set; }

        public int Outside { get; private set; }

        public int High { get; private set; }

        public float Mean => _samples > 0 ? _mean / _samples : 0f;

        public float DrivingMean => _samples > 0 ? _driving / _samples : 0f;

        public float DrivingMeanAfter10 => _late > 0 ? _drivingLate / _late : 0f;

        public void Add(Field f)
        {
            _samples++;
            _mean += f.Mean;
            _driving += f.DrivingMean;
            if (_samples > 10)
            {
                _late++;
                _drivingLate += f.DrivingMean;
            }
            if (f.Driving > 0)
            {
                LowestDriving = MathF.Min(LowestDriving, f.DrivingMean);
            }
            Tipped += f.Tipped;
            Beached += f.Beached;
            Wedged += f.Wedged;
            Outside += f.Outside;
            High += f.High;
        }
    }

    private sealed class Spy : Component, ICollisionStay
    {
        public HashSet<string> Seen = new();

        public void OnCollisionStay(Collision c)
        {
            var vr = c.Root.GetComponent<VehicleRoot>();
            if (!c.Root.Name.StartsWith("Concrete", StringComparison.Ordinal))
            {
                Seen.Add(vr == null ? "debris" : vr.ai != null && vr.ai.IsLive ? "live" : "wreck");
            }
            Seen.Add(c.Root.Name + "/" + c.Transform.Parent?.SceneObject.Name + "/" + c.SceneObject.Name + "@" + c.GetContact(0).Point.Y.ToString("0.00", CultureInfo.InvariantCulture));
        }
    }

    private static readonly Dictionary<string, int> Slow = new();
    private static readonly Dictionary<VehicleRoot, float> LastUp = new();
    private static readonly Dictionary<VehicleRoot, int> LastGround = new();
    private static readonly Dictionary<string, int> Tips = new();

    private static void TipEvents()
    {
        foreach (var car in VehicleRoot.All)
        {
            float up = car.Transform.Up.Y;
            if (LastUp.TryGetValue(car, out float was) && was > 0.6f && up < 0.5f)
            {
                var spy = car.GetComponent<Spy>();
                var seen = spy?.Seen ?? new HashSet<string>();
                string k = (seen.Contains("live") ? "live " : "") + (seen.Contains("wreck") ? "wreck " : "")
                    + (seen.Any(x => x.StartsWith("Concrete/Ramps", StringComparison.Ordinal) || x.StartsWith("Concrete/Arena", StringComparison.Ordinal)) ? "ramp " : "")
                    + (seen.Any(x => x.StartsWith("Concrete/Walls", StringComparison.Ordinal)) ? "wall " : "")
                    + (seen.Any(x => x.StartsWith("Concrete/Props", StringComparison.Ordinal)) ? "prop " : "")
                    + (LastGround.GetValueOrDefault(car) == 0 ? "air" : "ground");
                Tips[k] = Tips.GetValueOrDefault(k) + 1;
                if (k == "ground" && Environment.GetEnvironmentVariable("DERBY_TIPS") != null)
                {
                    var pp = car.Transform.Position;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  tip {0} v={1:0.0} fs={2:0.0} steer={3:0.0} ph={4} pos=({5:0.0},{6:0.0},{7:0.0}) r={8:0.0} was={9:0.00} gw={10} yaw={11:0}",
                        car.Name, car.speed, car.forwardSpeed, car.steer, car.ai?.phase, pp.X, pp.Y, pp.Z, new Vector3(pp.X, 0, pp.Z).Length(), was, LastGround.GetValueOrDefault(car), car.rb?.AngularVelocity.Length() * MathX.Rad2Deg));
                }
            }
            LastUp[car] = up;
            LastGround[car] = car.groundedWheels;
        }
    }
    private static readonly float[] PhaseTime = new float[3];
    private static readonly float[] PhaseSpeed = new float[3];

    private static void Trace(int frame)
    {
        foreach (var car in VehicleRoot.All)
        {
            if (car.ai != null && car.ai.IsLive)
            {
                PhaseTime[(int)car.ai.phase]++;
                PhaseSpeed[(int)car.ai.phase] += car.speed;
            }
        }
        foreach (var car in VehicleRoot.All)
        {
            var spy = car.GetComponent<Spy>() ?? car.SceneObject.AddComponent<Spy>();
            if (car.ai != null && car.ai.IsLive && car.speed < 2f && car.Transform.Up.Y > 0.5f)
            {
                string carT0 = (spy.Seen.Contains("live") ? "live " : "") + (spy.Seen.Contains("wreck") ? "wreck " : "") + (spy.Seen.Contains("debris") ? "debris " : "");
                bool carT = false;
                bool wall = spy.Seen.Any(x => x.StartsWith("Concrete/Walls", StringComparison.Ordinal));
                bool prop = spy.Seen.Any(x => x.StartsWith("Concrete/Props", StringComparison.Ordinal) || x.StartsWith("Concrete/Ramps", StringComparison.Ordinal) || x.StartsWith("Concrete/Arena", StringComparison.Ordinal));
                bool floor = spy.Seen.Any(x => x.StartsWith("Concrete/Floor", StringComparison.Ordinal));
                string k = carT0 + (carT ? "car " : "") + (wall ? "wall " : "") + (prop ? "prop " : "") + (floor ? "floor " : "") + car.ai.phase;
                Slow[k] = Slow.GetValueOrDefault(k) + 1;
            }
            spy.Seen.Clear();
        }
        if (frame == 3599)
        {
            foreach (var kv in Tips.OrderByDescending(k => k.Value))
            {
                Console.WriteLine($"tip {kv.Key}: {kv.Value}");
            }
            foreach (var kv in Slow.OrderByDescending(k => k.Value))
            {
                Console.WriteLine($"slow {kv.Key}: {kv.Value}");
            }
            for (int i = 0; i < 3; i++)
            {
                Console.WriteLine($"phase {(AiFollower.Phase)i}: {PhaseTime[i]} car-s, mean {PhaseSpeed[i] / Math.Max(1, PhaseTime[i]):0.0}");
            }
        }
        if (Environment.GetEnvironmentVariable("DERBY_DUMP") == ((frame + 61) / 60).ToString(CultureInfo.InvariantCulture))
        {
            foreach (var car in VehicleRoot.All)
            {
                car.SceneObject.AddComponent<Spy>();
            }
        }
        var f = Field.Take();
        var all = VehicleRoot.All;
        if (all.Count <= 3 || Environment.GetEnvironmentVariable("DERBY_DUMP") == ((frame + 1) / 60).ToString(CultureInfo.InvariantCulture))
        {
            foreach (var car in all)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0}: v={1:0.0} fs={2:0.0} in=({3:0.0},{4:0.0},{5:0.0}) ang={6:0} dist={7:0.0} ai={8} rev={9} gear={10} up={11:0.00} pos={12} ph={13} gw={14} tgt={15}",
                    car.Name, car.speed, car.forwardSpeed, car.accel, car.brake, car.steer, car.ai?.targetAngle ?? 0, car.ai?.targetDistance ?? 0, car.ai?.IsLive, car.reversing, car.transmission?.gear, car.Transform.Up.Y, car.Transform.Position, car.ai?.phase, car.groundedWheels, car.ai?.target?.SceneObject.Name)
                    + string.Format(CultureInfo.InvariantCulture, " y={7:0.00} comp={8} jam={9} shift={10} mh={0:0.00} th={1:0.00} rpm={2:0} lost={3} flat={4} near={5} r={6:0.0}", car.motor?.health, car.transmission?.health, car.motor?.rpm,
                        car.wheels.Count(w => w.detached), car.wheels.Count(w => w.tirePopped), all.Count(o => o != car && Vector3.Distance(o.Transform.Position, car.Transform.Position) < 5.5f),
                        new Vector3(car.Transform.Position.X, 0, car.Transform.Position.Z).Length(), car.Transform.Position.Y,
                        string.Join("/", car.wheels.Select(w => w.compression.ToString("0.00", CultureInfo.InvariantCulture))), car.wheels.Count(w => w.suspension?.jammed == true), car.transmission?.IsShifting)
                    + string.Format(CultureInfo.InvariantCulture, " RPM={0:0} shifting={1} wt={2:0} mass={3:0} ", car.motor?.rpm, car.transmission?.IsShifting, car.transmission?.WheelTorque(car.motor!.TorqueAt(car.motor.rpm, 1f)), car.rb?.Mass)
                    + " wheels=" + string.Join("/", car.wheels.Select(w => string.Format(CultureInfo.InvariantCulture, "{0:0.00}:{1:0}:{2:0.0}:{3:0.0}", w.contactNormal.Y, w.load, w.angularVelocity * w.radius, w.forwardSlip)))
                    + " touch=" + string.Join(",", car.GetComponent<Spy>()?.Seen.Take(4) ?? new HashSet<string>()));
                car.GetComponent<Spy>()?.Seen.Clear();
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "t={0:0}s mean speed {1:0.0}, driving {2} at {3:0.0}; backing {4} upright {5} tipped {6} beached {7} wedged {8} outside {9} high {10}",
            (frame + 1) / 60f, f.Mean, f.Driving, f.DrivingMean, f.Backing, f.Upright, f.Tipped, f.Beached, f.Wedged, f.Outside, f.High));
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

        /// <summary>Milliseconds summed over the steps, by Jitter's own stage (its <c>DebugTimings</c>).</summary>
        public readonly double[] Stages = new double[(int)Jitter2.World.Timings.Last];

        public void FixedStep(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.FixedStep(dt);
            _ticks += Stopwatch.GetTimestamp() - t0;
            var t = PhysicsWorld.Current.World.DebugTimings;
            for (int i = 0; i < t.Length && i < Stages.Length; i++)
            {
                Stages[i] += t[i];
            }
        }
    }
}
