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
/// several times. Prints, per line, the minimum, median and maximum over the runs of each figure the
/// app's --bench line reports, and the machine's load while it ran (other work on the machine slows the
/// software GL's worker threads; the main thread's CPU time is the steadier figure).
/// `dotnet run -c Release --project bench -- window [runs=3] [frames=600] [cars=2,12,24] [split] [gpu] [game|reference] [app=DLL] [scale=S] [trace[=N]]`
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
        string? app = Value(args, "app") ?? FindApp();
        if (app == null)
        {
            Console.Error.WriteLine("window: app/bin/Release/net10.0/Dentwork.dll not found; build it first: dotnet build app -c Release");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: {runs} runs of {frames} frames each (the first 30 left out), 1280 x 720, {Environment.ProcessorCount} cores, load {LoadAverage()}{(gpu ? ", GPU waited for after each pass" : "")}"));
        Console.WriteLine("figures: min/median/max over the runs; times in ms (main.cpu: the main thread's CPU a frame; cpu: all threads'), rss in MB");
        Console.WriteLine((split ? "cars views renderer   " : "cars renderer   ") + string.Join("  ", Columns));
        foreach (var (n, players) in fields)
        {
            foreach (string renderer in renderers)
            {
                var results = new List<Dictionary<string, double>>();
                var traces = new List<string>();
                for (int i = 0; i < runs; i++)
                {
                    var r = RunOnce(app, n, players, frames, renderer == "reference", gpu, scale, trace, traces, i + 1);
                    if (r == null)
                    {
                        return 1;
                    }
                    results.Add(r);
                }
                var cells = Columns.Select(c => Range(results, c));
                Console.WriteLine((split ? $"{n,4} {players,5} {renderer,-9} " : $"{n,4} {renderer,-9} ") + string.Join("  ", cells));
                foreach (string t in traces)
                {
                    Console.WriteLine("     " + t);
                }
            }
        }
        Console.WriteLine($"window: load at the end {LoadAverage()}");
        return 0;
    }

    private static string Range(List<Dictionary<string, double>> results, string key)
    {
        var v = results.Where(r => r.ContainsKey(key)).Select(r => r[key]).Order().ToArray();
        if (v.Length == 0)
        {
            return "-";
        }
        string F(double x) => x >= 100 ? x.ToString("0", CultureInfo.InvariantCulture) : x.ToString("0.0", CultureInfo.InvariantCulture);
        return v.Length == 1 ? F(v[0]) : $"{F(v[0])}/{F(v[v.Length / 2])}/{F(v[^1])}";
    }

    private static Dictionary<string, double>? RunOnce(string app, int cars, int players, int frames, bool reference, bool gpu, string? scale,
        int trace, List<string> traces, int run)
    {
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
                    (cars - players).ToString(CultureInfo.InvariantCulture), "--autopilot", "--bench", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                {
                    psi.ArgumentList.Add(a);
                }
                if (players > 1)
                {
                    psi.ArgumentList.Add("--players");
                    psi.ArgumentList.Add(players.ToString(CultureInfo.InvariantCulture));
                }
                if (reference)
                {
                    psi.ArgumentList.Add("--reference");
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
