using System.Diagnostics;
using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterFight() => Program.Loops["fight"] = DerbyFight.Run;
}

/// <summary>
/// Whether the computer drivers make a fight of it: small matches (one and three rivals) in every arena
/// over fixed seeds, once with the player's car parked and once on the autopilot. For each it prints how
/// the player placed, when a parked player was wrecked, the rivals' mean speed while they fight, the
/// car-seconds they spent wedged (upright, a wheel down, under 1 m/s for a second or more on end: the
/// turn from backing off to a charge passes through a standstill and is no wedge) and the marshal's set-backs; then
/// the totals the design asks of a fight: a parked player never wins, and with one rival it is wrecked
/// within 90 s in nearly every seed.
/// `dotnet run -c Release --project bench -- fight [seeds=N] [limit=S] [jobs=N] [arena=Name] [rivals=1,3] [difficulty=N]`;
/// each arena and field runs in a child process ("child" runs one group here). FIGHT_TRACE=1 on a child
/// prints every health loss with what caused it and the wedged time by what the driver was doing;
/// FIGHT_TRACE=2 also each driver's state twice a second.
/// </summary>
internal static class DerbyFight
{
    private const float Frame = 1f / 60f;

    /// <summary>Seconds on end under 1 m/s before a car counts as wedged.</summary>
    private const float WedgedAfter = 1f;

    /// <summary>A parked player should be wrecked within this many seconds by one rival.</summary>
    private const float WreckGoal = 90f;

    private static readonly string[] Arenas = { "The Pit", "Concrete", "FootBall Ground" };

    /// <summary>One match's figures, as a child prints them on one line.</summary>
    private sealed record Result(string Arena, int Rivals, int Seed, bool Parked, int Place, float Wrecked, float Decided,
        float MeanSpeed, float Wedged, int SetBacks, int Coins, int Hits, float Ran, string Rivals_)
    {
        private static readonly CultureInfo C = CultureInfo.InvariantCulture;

        public string Line() => string.Format(C, "match|{0}|{1}|{2}|{3}|{4}|{5:0.0}|{6:0.0}|{7:0.00}|{8:0.0}|{9}|{10}|{11}|{12:0.0}|{13}",
            Arena, Rivals, Seed, Parked ? 1 : 0, Place, Wrecked, Decided, MeanSpeed, Wedged, SetBacks, Coins, Hits, Ran, Rivals_);

        public static Result? Parse(string line)
        {
            var f = line.Split('|');
            if (f.Length != 15 || f[0] != "match")
            {
                return null;
            }
            return new Result(f[1], int.Parse(f[2], C), int.Parse(f[3], C), f[4] == "1", int.Parse(f[5], C), float.Parse(f[6], C),
                float.Parse(f[7], C), float.Parse(f[8], C), float.Parse(f[9], C), int.Parse(f[10], C), int.Parse(f[11], C), int.Parse(f[12], C), float.Parse(f[13], C), f[14]);
        }
    }

    public static int Run(string[] args)
    {
        int seeds = IntArg(args, "seeds=", 6);
        float limit = IntArg(args, "limit=", 180);
        int difficulty = IntArg(args, "difficulty=", 0);
        if (args.Contains("child"))
        {
            string arena = StringArg(args, "arena=", "Concrete");
            int rivals = IntArg(args, "rivals=", 1);
            Log.ConsoleEnabled = false;
            VehicleDerby._threads = 1;
            for (int seed = 1; seed <= seeds; seed++)
            {
                foreach (bool parked in new[] { true, false })
                {
                    var r = Play(arena, rivals, seed, parked, limit, difficulty);
                    if (r == null)
                    {
                        return 1;
                    }
                    Console.WriteLine(r.Line());
                }
            }
            foreach (var kv in WedgedBy.OrderByDescending(k => k.Value).Take(12))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  wedged {0:0.0} car-s: {1}", kv.Value, kv.Key));
            }
            return 0;
        }
        return Parent(args, seeds, limit, difficulty);
    }

    private static int Parent(string[] args, int seeds, float limit, int difficulty)
    {
        int jobs = IntArg(args, "jobs=", 4);
        var arenas = args.FirstOrDefault(a => a.StartsWith("arena=", StringComparison.Ordinal)) is { } one ? new[] { one[6..] } : Arenas;
        var fields = StringArg(args, "rivals=", "1,3").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var groups = arenas.SelectMany(a => fields.Select(f => (Arena: a, Rivals: f))).ToList();
        var results = new List<Result>();
        var wall = Stopwatch.StartNew();
        var failed = false;
        Parallel.ForEach(groups, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, g =>
        {
            var output = Child(new[] { "child", "arena=" + g.Arena, "rivals=" + g.Rivals.ToString(CultureInfo.InvariantCulture),
                "seeds=" + seeds.ToString(CultureInfo.InvariantCulture), "limit=" + limit.ToString(CultureInfo.InvariantCulture),
                "difficulty=" + difficulty.ToString(CultureInfo.InvariantCulture) });
            lock (results)
            {
                if (output == null)
                {
                    failed = true;
                    return;
                }
                results.AddRange(output.Split('\n').Select(Result.Parse).OfType<Result>());
            }
        });
        if (failed)
        {
            return 1;
        }
        Print(results.OrderBy(r => Array.IndexOf(Arenas, r.Arena)).ThenBy(r => r.Rivals).ThenBy(r => r.Seed).ThenBy(r => r.Parked ? 0 : 1).ToList(), limit);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} matches in {1:0} s of wall time", results.Count, wall.Elapsed.TotalSeconds));
        return 0;
    }

    private static void Print(List<Result> all, float limit)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("arena            rivals seed player  place  wrecked  decided  rivals' speed  wedged car-s  set-backs  coins  hits  rivals' cars");
        foreach (var r in all)
        {
            Console.WriteLine(string.Format(c, "{0,-16} {1,6} {2,4} {3,-7} {4,3}/{5,-2} {6,8} {7,8} {8,9:0.0} m/s {9,13:0} {10,10} {11,6} {12,5}  {13}",
                r.Arena, r.Rivals, r.Seed, r.Parked ? "parked" : "auto", r.Place, r.Rivals + 1,
                r.Wrecked >= 0f ? r.Wrecked.ToString("0.0", c) : "-", r.Decided >= 0f ? r.Decided.ToString("0.0", c) : ">" + limit.ToString("0", c),
                r.MeanSpeed, r.Wedged, r.SetBacks, r.Coins, r.Hits, r.Rivals_));
        }
        Console.WriteLine();
        Console.WriteLine("totals:");
        foreach (var group in all.GroupBy(r => r.Rivals).OrderBy(g => g.Key))
        {
            var parked = group.Where(r => r.Parked).ToList();
            var auto = group.Where(r => !r.Parked).ToList();
            int wins = parked.Count(r => r.Place == 1);
            int seconds = parked.Count(r => r.Place == 2);
            int inGoal = parked.Count(r => r.Wrecked >= 0f && r.Wrecked <= WreckGoal);
            var wrecked = parked.Where(r => r.Wrecked >= 0f).Select(r => r.Wrecked).OrderBy(x => x).ToList();
            Console.WriteLine(string.Format(c, "  {0} rival(s): parked player won {1} and came second {2} of {3}; wrecked within {4:0} s in {5} of {3} (median {6}); paid {7:0} coins on average, {8:0.0} hits",
                group.Key, wins, seconds, parked.Count, WreckGoal, inGoal,
                wrecked.Count > 0 ? wrecked[wrecked.Count / 2].ToString("0.0", c) + " s" : "never", parked.Average(r => (double)r.Coins), parked.Average(r => (double)r.Hits)));
            Console.WriteLine(string.Format(c, "               autopilot player placed {0} (mean {1:0.00}; won {2} of {3})",
                string.Join(" ", auto.Select(r => r.Place.ToString(c))), auto.Average(r => (double)r.Place), auto.Count(r => r.Place == 1), auto.Count));
            Console.WriteLine(string.Format(c, "               rivals' mean speed in the fight {0:0.0} m/s ({1:0} mph); wedged {2:0.0} car-s and {3:0.0} marshal set-backs a match (worst {4:0} car-s, {5})",
                group.Average(r => (double)r.MeanSpeed), group.Average(r => (double)r.MeanSpeed) * 2.23694, group.Average(r => (double)r.Wedged), group.Average(r => (double)r.SetBacks),
                group.Max(r => r.Wedged), group.Max(r => r.SetBacks)));
        }
        Console.WriteLine(string.Format(c, "  every arena: parked player won {0} of {1}; rivals' mean speed {2:0.0} m/s; wedged {3:0.0} car-s and {4:0.0} set-backs a match",
            all.Count(r => r.Parked && r.Place == 1), all.Count(r => r.Parked), all.Average(r => (double)r.MeanSpeed), all.Average(r => (double)r.Wedged), all.Average(r => (double)r.SetBacks)));
    }

    /// <summary>One match, played until the round is decided for the player (or <paramref name="limit"/> seconds of fight).</summary>
    private static Result? Play(string arenaName, int rivals, int seed, bool parked, float limit, int difficulty)
    {
        using var engine = VehicleDerby.StartMatch(seed, rivals, autopilot: !parked, quiet: true, arenaName, out var arena);
        if (engine == null || arena == null)
        {
            return null;
        }
        Prefs.SetInt("DifficultyLevel", difficulty);
        int coins0 = Prefs.GetInt("Coins", 1000);
        GameManager? gm = null;
        float fight = -1f, wrecked = -1f, decided = -1f;
        int place = 0;
        string models = "";
        double speed = 0, speedTime = 0, wedged = 0;
        var stillFor = new Dictionary<VehicleRoot, float>();
        int maxFrames = (int)((limit + 30f) / Frame);
        for (int i = 0; i < maxFrames; i++)
        {
            engine.Frame(Frame);
            gm ??= SceneObject.FindObjectOfType<GameManager>();
            if (gm?.gameStart == null || !gm.gameStart.FightStarted)
            {
                continue;
            }
            float now = Time.Now;
            if (fight < 0f)
            {
                fight = now;
                models = string.Join(",", VehicleRoot.All.Where(v => v.SceneObject != gm.playerVehicle)
                    .Select(v => v.GetComponent<Dentwork.Game.Content.CarInfo>()?.spec.Name ?? "?"));
            }
            var player = gm.playerVehicle;
            if (player != null && gm.IsDown(player))
            {
                place = gm.activeVehicle + 1;
                wrecked = now - fight;
                decided = wrecked;
                break;
            }
            if (gm.activeVehicle == 1)
            {
                place = 1;
                decided = now - fight;
                break;
            }
            foreach (var car in VehicleRoot.All)
            {
                var ai = car.ai;
                if (ai == null || !ai.IsLive || car.SceneObject == player)
                {
                    continue;
                }
                speed += car.speed * Frame;
                speedTime += Frame;
                if (car.Transform.Up.Y > 0.5f && car.speed < 1f && car.groundedWheels > 0)
                {
                    float still = stillFor.GetValueOrDefault(car) + Frame;
                    stillFor[car] = still;
                    // the first second of a spell counts once it has lasted that long
                    wedged += still >= WedgedAfter ? (still - Frame < WedgedAfter ? still : Frame) : 0f;
                    if (Trace)
                    {
                        string k = ai.phase + (ai.waiting ? " waiting" : "") + (ai.backingOut ? " backing" : "") + (ai.target == null ? " no target" : "")
                            + string.Format(CultureInfo.InvariantCulture, " in=({0:0},{1:0}) d<{2}", car.accel, car.brake, ai.targetDistance < 6f ? "6" : ai.targetDistance < 15f ? "15" : "far")
                            + " stay=" + (car.GetComponent<Stay>() ?? car.SceneObject.AddComponent<Stay>()).Take();
                        WedgedBy[k] = WedgedBy.GetValueOrDefault(k) + Frame;
                    }
                }
                else
                {
                    stillFor[car] = 0f;
                }
            }
            if (Trace)
            {
                TraceHealth(now - fight);
                if (i % 30 == 0 && Environment.GetEnvironmentVariable("FIGHT_TRACE") == "2")
                {
                    foreach (var car in VehicleRoot.All)
                    {
                        if (car.ai is { IsLive: true } a && car.SceneObject != player)
                        {
                            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    t={0:0.0} {1} {2}{3}{4} v={5:0.0} d={6:0.0} ang={7:0} in=({8:0.0},{9:0.0},{10:0.0}) pos=({11:0.0},{12:0.0}) esc={13} quarry=({14:0.0},{15:0.0}) wheels={16} engine={17:0.00} box={18:0.00}",
                                now - fight, car.Name, a.phase, a.waiting ? " wait" : "", a.backingOut ? " back" : "", car.forwardSpeed, a.targetDistance, a.targetAngle, car.accel, car.brake, car.steer, car.Transform.Position.X, car.Transform.Position.Z, a.escapes,
                                a.quarry?.Position.X ?? 0f, a.quarry?.Position.Z ?? 0f, car.groundedWheels, car.motor?.health ?? 1f, car.transmission?.health ?? 1f));
                        }
                    }
                }
            }
            if (now - fight >= limit)
            {
                break;
            }
        }
        if (place == 0 && gm != null)
        {
            // still running at the limit: level with everyone else still in
            place = gm.activeVehicle;
        }
        // the result screen has paid by now when the player is down; a winner is paid the frame it wins
        for (int i = 0; i < 5; i++)
        {
            engine.Frame(Frame);
        }
        var marshal = SceneObject.FindObjectOfType<Marshal>();
        float ran = fight >= 0f ? (float)Time.Now - fight : 0f;
        return new Result(arenaName, rivals, seed, parked, place, wrecked, decided, speedTime > 0 ? (float)(speed / speedTime) : 0f,
            (float)wedged, marshal?.Helped ?? 0, Prefs.GetInt("Coins", 1000) - coins0, Prefs.GetInt("HitPoints", 0), ran, models);
    }

    private static readonly bool Trace = Environment.GetEnvironmentVariable("FIGHT_TRACE") != null;

    /// <summary>With the trace: the wedged car-seconds by what the driver was doing.</summary>
    private static readonly Dictionary<string, float> WedgedBy = new();
    private static readonly Dictionary<Dentwork.Game.Damage.VehicleHealth, float> Last = new();

    /// <summary>What a car leant on in the last step: the other body's kind.</summary>
    private sealed class Stay : Component, Dentwork.Physics.ICollisionStay
    {
        private string _what = "nothing";

        public void OnCollisionStay(Dentwork.Physics.Collision c)
        {
            var v = c.Root.GetComponent<VehicleRoot>();
            string w = v != null ? (v.ai is { IsLive: true } || v.SceneObject.CompareTag("Car") ? "car" : "wreck") : c.RigidBody == null ? (c.Root.Name + "/" + c.SceneObject.Name) : "prop " + c.SceneObject.Name;
            if (_what == "nothing" || w == "car" || w == "wreck")
            {
                _what = w;
            }
        }

        public string Take()
        {
            var w = _what;
            _what = "nothing";
            return w;
        }
    }

    private sealed class Touch : Component, Dentwork.Physics.ICollisionEnter
    {
        public string last = "";

        public void OnCollisionEnter(Dentwork.Physics.Collision c) => last = c.Root.Name + "/" + c.SceneObject.Name + " v=" + c.RelativeVelocity.Length().ToString("0.0", CultureInfo.InvariantCulture);
    }

    private static void TraceHealth(float t)
    {
        foreach (var h in Engine.RequireCurrent().Service<Dentwork.Game.Damage.VehicleHealthRegistry>().All.ToList())
        {
            var touch = h.GetComponent<Touch>() ?? h.SceneObject.AddComponent<Touch>();
            float now = h.vehicle_Health.Sum;
            if (Last.TryGetValue(h, out float was) && now < was - 1e-5f)
            {
                var ai = h.GetComponent<AiFollower>();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  t={0:0.00} {1} lost {2:0.000} ({3:0.000} left of {4:0.000}) last hit {5:0.00},{6:0.00} by {7} ph={8} v={9:0.0}",
                    t, h.SceneObject.Name, was - now, now, h.totalHealth_, h.LastHit.X, h.LastHit.Z, touch.last, ai?.phase, h.GetComponent<VehicleRoot>()?.speed));
            }
            Last[h] = now;
        }
    }

    /// <summary>This benchmark again in a child process; its output.</summary>
    private static string? Child(string[] args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(typeof(DerbyFight).Assembly.Location);
        }
        psi.ArgumentList.Add("fight");
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi);
        if (p == null)
        {
            Console.Error.WriteLine("fight: could not start " + host);
            return null;
        }
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("fight: a child failed with exit code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + " (" + string.Join(" ", args) + ")");
            Console.Error.Write(text);
            return null;
        }
        return text;
    }

    private static int IntArg(string[] args, string key, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(key, StringComparison.Ordinal)) is { } a ? int.Parse(a.AsSpan(key.Length), CultureInfo.InvariantCulture) : fallback;

    private static string StringArg(string[] args, string key, string fallback) =>
        args.FirstOrDefault(a => a.StartsWith(key, StringComparison.Ordinal)) is { } a ? a[key.Length..] : fallback;
}
