using System.Diagnostics;
using System.Globalization;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterWindow() => Program.Loops["window"] = WindowBench.Run;
}

/// <summary>
/// The window's frame rate: the app's filmed fight (seed 1, 1/60 s a frame, autopilot, every car on its
/// own spawn point, the first arena at 1280 × 720 under a virtual X server) for 2, 12 and 24 cars, each
/// drawn by the game's renderer and by the plain reference (raylib's default shader, no shadows), run
/// several rounds, every set-up once a round in an order that turns each round. Prints, per line, the
/// minimum, median and maximum over the rounds of each figure the app's --bench line reports, and the machine's load while it ran (other work on the machine slows the
/// software GL's worker threads; the main thread's CPU time is the steadier figure), then the game's
/// figures over the reference's of the same round (the fair figure on a loaded machine). glthread forces
/// the GL driver's own thread on or off (both: each set-up with and without), where the app's stored
/// setting would otherwise decide.
/// `dotnet run -c Release --project bench -- window [runs=3] [frames=600] [cars=2,12,24] [split] [gpu] [game|reference] [app=DLL] [scale=S] [glthread=on|off|both] [trace[=N]]`
/// (split: the split-screen views instead of the car counts: 2 players and 8 computer cars beside one
/// view of 10 cars, 4 players and 4 computer cars beside one view of 8, the computer driving every car,
/// the game's renderer only; gpu waits for the GPU after each pass, so pass times include the drawing itself; scale holds the 3D
/// view at S of the window's size, where it otherwise follows the frame rate: the scale column is its mean;
/// trace prints, after each line, the N slowest frames of each run (20 unless told) part by part: the
/// engine's phases, each pass's wall and CPU time, collections, uploads, shaders and view-scale steps).
/// </summary>
internal static class WindowBench
{
    private static readonly string[] Columns =
    {
        "fps", "p50", "p99", "max", "burst", "burstmax", "main.cpu", "cpu", "calls", "tris", "rss",
        "update", "shadow", "opaque", "sky", "particles", "ui", "present", "scale", "gcpause", "firstcrash",
    };

    public static int Run(string[] args)
    {
        int runs = Arg(args, "runs", 3);
        int frames = Arg(args, "frames", 600);
        var cars = (Value(args, "cars") ?? "2,12,24").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        bool gpu = args.Contains("gpu");
        // the game's view scale follows its frame rate unless held at a size
        string? scale = Value(args, "scale");
        int trace = args.Contains("trace") ? 20 : Arg(args, "trace", 0);
        var renderers = args.Contains("game") ? new[] { "game" } : args.Contains("reference") ? new[] { "reference" } : new[] { "game", "reference" };
        // the split-screen lines: each beside one view of the same field, with the game's renderer
        bool split = args.Contains("split");
        var fields = split
            ? new[] { (Cars: 10, Players: 1), (Cars: 10, Players: 2), (Cars: 8, Players: 1), (Cars: 8, Players: 4) }
            : cars.Select(n => (Cars: n, Players: 1)).ToArray();
        if (split)
        {
            renderers = new[] { "game" };
        }
        // the GL driver on its own thread: as the app's setting leaves it, or forced on, off, or both in turn
        string? glthread = Value(args, "glthread");
        var threads = glthread switch
        {
            null => new string?[] { null },
            "both" => new string?[] { "true", "false" },
            "on" => new string?[] { "true" },
            "off" => new string?[] { "false" },
            _ => null,
        };
        if (threads == null)
        {
            Console.Error.WriteLine("window: glthread=on, off or both");
            return 1;
        }
        string? app = Value(args, "app") ?? FindApp();
        if (app == null)
        {
            Console.Error.WriteLine("window: app/bin/Release/net10.0/Dentwork.dll not found; build it first: dotnet build app -c Release");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: {runs} rounds of {frames} frames a run (the first 30 left out), 1280 x 720, {Environment.ProcessorCount} cores, load {LoadAverage()}{(gpu ? ", GPU waited for after each pass" : "")}"));
        Console.WriteLine("figures: min/median/max over the rounds; times in ms (main.cpu: the main thread's CPU a frame; cpu: all threads'), rss in MB");

        // every set-up runs once a round, the order turned by one each round: a spell of load on the
        // shared machine falls on each of them in turn, and the game and the reference of a round meet
        // the same minutes, so their ratio is fair where the plain figures are not
        var setups = (from f in fields from t in threads from r in renderers select new Setup(f.Cars, r, t, f.Players)).ToArray();
        var results = setups.ToDictionary(s => s, _ => new List<Dictionary<string, double>>());
        var traces = setups.ToDictionary(s => s, _ => new List<string>());
        for (int round = 0; round < runs; round++)
        {
            for (int k = 0; k < setups.Length; k++)
            {
                var s = setups[(k + round) % setups.Length];
                var r = RunOnce(app, s, frames, gpu, scale, trace, traces[s], round + 1);
                if (r == null)
                {
                    return 1;
                }
                results[s].Add(r);
            }
        }

        Console.WriteLine((split ? "cars views renderer   " : "cars renderer   ") + (glthread != null ? "glthread " : "") + string.Join("  ", Columns));
        foreach (var s in setups)
        {
            var cells = Columns.Select(c => Range(results[s], c));
            Console.WriteLine((split ? $"{s.Cars,4} {s.Players,5} {s.Renderer,-9} " : $"{s.Cars,4} {s.Renderer,-9} ") + (glthread != null ? $"{(s.GlThread == "true" ? "on" : "off"),-8} " : "") + string.Join("  ", cells));
            foreach (string t in traces[s])
            {
                Console.WriteLine("     " + t);
            }
        }
        if (renderers.Length == 2)
        {
            Console.WriteLine("game / reference in the same round (min/median/max): fps (above 1: the game is faster), p99 and main.cpu (below 1: the game is faster)");
            foreach (int n in cars)
            {
                foreach (string? t in threads)
                {
                    var game = results[new Setup(n, "game", t, 1)];
                    var reference = results[new Setup(n, "reference", t, 1)];
                    string Ratio(string key) => Range(Ratios(game, reference, key), "x", "0.00");
                    Console.WriteLine($"{n,4} " + (glthread != null ? $"glthread {(t == "true" ? "on " : "off")} " : "") +
                        $"fps x{Ratio("fps")}  p99 x{Ratio("p99")}  main.cpu x{Ratio("main.cpu")}");
                }
            }
        }
        Console.WriteLine($"window: load at the end {LoadAverage()}");
        return 0;
    }

    /// <summary>One run's set-up: the number of cars, the renderer, the driver thread forced (null: the app's setting), and the players' views.</summary>
    private readonly record struct Setup(int Cars, string Renderer, string? GlThread, int Players);

    /// <summary>Each round's figure of one set-up over another's, as results of one key "x".</summary>
    internal static List<Dictionary<string, double>> Ratios(List<Dictionary<string, double>> over, List<Dictionary<string, double>> under, string key)
    {
        var ratios = new List<Dictionary<string, double>>();
        for (int i = 0; i < Math.Min(over.Count, under.Count); i++)
        {
            if (over[i].TryGetValue(key, out double a) && under[i].TryGetValue(key, out double b) && b > 0)
            {
                ratios.Add(new Dictionary<string, double> { ["x"] = a / b });
            }
        }
        return ratios;
    }

    private static string Range(List<Dictionary<string, double>> results, string key, string? format = null)
    {
        var v = results.Where(r => r.ContainsKey(key)).Select(r => r[key]).Order().ToArray();
        if (v.Length == 0)
        {
            return "-";
        }
        string F(double x) => format != null ? x.ToString(format, CultureInfo.InvariantCulture) : x >= 100 ? x.ToString("0", CultureInfo.InvariantCulture) : x.ToString("0.0", CultureInfo.InvariantCulture);
        return v.Length == 1 ? F(v[0]) : $"{F(v[0])}/{F(v[v.Length / 2])}/{F(v[^1])}";
    }

    private static Dictionary<string, double>? RunOnce(string app, Setup setup, int frames, bool gpu, string? scale,
        int trace, List<string> traces, int run)
    {
        int cars = setup.Cars;
        bool reference = setup.Renderer == "reference";
        string data = Path.Combine(Path.GetTempPath(), "dentwork-window-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int attempt = 0; attempt < 2; attempt++)
            {
                var psi = new ProcessStartInfo("xvfb-run")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--scene", "Concrete", "--cars",
                    (cars - setup.Players).ToString(CultureInfo.InvariantCulture), "--autopilot", "--bench", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                {
                    psi.ArgumentList.Add(a);
                }
                if (reference)
                {
                    psi.ArgumentList.Add("--reference");
                }
                if (setup.Players > 1)
                {
                    psi.ArgumentList.Add("--players");
                    psi.ArgumentList.Add(setup.Players.ToString(CultureInfo.InvariantCulture));
                }
                if (scale != null)
                {
                    psi.ArgumentList.Add("--render-scale");
                    psi.ArgumentList.Add(scale);
                }
                if (trace > 0)
                {
                    psi.ArgumentList.Add("--bench-trace");
                    psi.ArgumentList.Add(trace.ToString(CultureInfo.InvariantCulture));
                }
                psi.Environment["DENTWORK_RENDER_PROFILE"] = gpu ? "1" : "0";
                if (setup.GlThread != null)
                {
                    psi.Environment["mesa_glthread"] = setup.GlThread;
                }
                using var p = Process.Start(psi)!;
                var errors = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench: ", StringComparison.Ordinal));
                if (line != null)
                {
                    traces.AddRange(output.Split('\n').Where(l => l.StartsWith("trace: ", StringComparison.Ordinal)).Select(l => $"run {run} {l.TrimEnd()}"));
                    return Parse(line);
                }
                // the virtual X server can lose the race for a display number: that is the machine, try once more
                if (attempt == 1)
                {
                    Console.Error.WriteLine($"window: the app gave no bench line (exit {p.ExitCode}):");
                    Console.Error.WriteLine(output + errors.Result);
                }
            }
            return null;
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal static Dictionary<string, double> Parse(string line)
    {
        var d = new Dictionary<string, double>();
        foreach (string part in line["bench: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                d[part[..eq]] = v;
            }
        }
        return d;
    }

    private static string? FindApp()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dentwork.slnx")))
        {
            dir = dir.Parent;
        }
        string? app = dir == null ? null : Path.Combine(dir.FullName, "app", "bin", "Release", "net10.0", "Dentwork.dll");
        return app != null && File.Exists(app) ? app : null;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static int Arg(string[] args, string name, int fallback) =>
        Value(args, name) is string v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    private static string? Value(string[] args, string name) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];
}
